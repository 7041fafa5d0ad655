/*
 * Turns remote-call arguments into a count byte followed by a type byte and value for each, and
 * back. MeasureArgs gives the size or refuses, and belongs before WriteArgs, which checks no
 * limits. On the receiving side ValidateArgs checks the bytes without building values, while
 * ReadArgs decodes them. Reader and writer are passed by reference so that their position moves on
 * for the caller. The type lists in IsSupported, MeasureArgs, WriteArgs, ReadArgs and SkipArg must
 * stay in step.
 */
using System.Numerics;
using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Typed remote-call arguments: int, float, bool, string, Vector2, Vector3, Quaternion.</summary>
public static class RpcArgCodec
{
    /// <summary>True for the argument types a remote call can carry.</summary>
    public static bool IsSupported(object? value) =>
        value is int or float or bool or string or Vector2 or Vector3 or Quaternion;

    /// <summary>Encoded size of the arguments, or -1 when one is unsupported or too long.</summary>
    public static int MeasureArgs(ReadOnlySpan<object?> args)
    {
        if (args.Length > ProtocolLimits.MaxRpcArgs)
        {
            return -1;
        }
        // Starts at 1 for the count byte. An int (5) and the string "abc" (2 + 3) bring it to 11.
        int size = 1;
        foreach (var a in args)
        {
            switch (a)
            {
                case int:
                case float:
                    size += 5;
                    break;
                // The type byte itself says true or false, so no value follows it.
                case bool:
                    size += 1;
                    break;
                case string s:
                    int n = Encoding.UTF8.GetByteCount(s);
                    if (n > ProtocolLimits.MaxRpcStringBytes)
                    {
                        return -1;
                    }
                    size += 2 + n;
                    break;
                case Vector2:
                    size += 9;
                    break;
                case Vector3:
                    size += 13;
                    break;
                case Quaternion:
                    size += 17;
                    break;
                default:
                    return -1;
            }
        }
        // Strings within their own limit can still exceed the total: two of 200 bytes make 405 and
        // fit in 512, three make 607 and give -1.
        return size > ProtocolLimits.MaxRpcArgBytes ? -1 : size;
    }

    /// <summary>
    /// Expects arguments that MeasureArgs accepted: the count is narrowed to a byte here, and an
    /// unsupported value or null throws only after the arguments before it have been written.
    /// </summary>
    internal static void WriteArgs(ref SpanWriter w, ReadOnlySpan<object?> args)
    {
        w.WriteByte((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i:
                    w.WriteByte((byte)RpcArgType.Int);
                    w.WriteInt32(i);
                    break;
                case float f:
                    w.WriteByte((byte)RpcArgType.Float);
                    w.WriteSingle(f);
                    break;
                case bool b:
                    w.WriteByte((byte)(b ? RpcArgType.True : RpcArgType.False));
                    break;
                case string s:
                    w.WriteByte((byte)RpcArgType.String);
                    w.WriteString(s);
                    break;
                case Vector2 v2:
                    w.WriteByte((byte)RpcArgType.Vector2);
                    w.WriteVector2(v2);
                    break;
                case Vector3 v3:
                    w.WriteByte((byte)RpcArgType.Vector3);
                    w.WriteVector3(v3);
                    break;
                case Quaternion q:
                    w.WriteByte((byte)RpcArgType.Quaternion);
                    w.WriteQuaternion(q);
                    break;
                default:
                    throw new ArgumentException("unsupported remote call argument", nameof(args));
            }
        }
    }

    /// <summary>Walks the encoded arguments, throwing on anything malformed.</summary>
    internal static void ValidateArgs(ref SpanReader r)
    {
        // On success the reader stands just after the last argument; whether more bytes may follow
        // is left to the caller.
        int count = r.ReadByte();
        if (count > ProtocolLimits.MaxRpcArgs)
        {
            throw new BadMessageException("too many arguments");
        }
        for (int i = 0; i < count; i++)
        {
            SkipArg(ref r);
        }
    }

    internal static object?[] ReadArgs(ref SpanReader r)
    {
        int count = r.ReadByte();
        // Tested before the array is made, so a count byte of 255 throws instead of sizing an
        // allocation.
        if (count > ProtocolLimits.MaxRpcArgs)
        {
            throw new BadMessageException("too many arguments");
        }
        var args = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
        {
            // The arms share no common type, so each converts to object on its own: an int stays a
            // boxed int and is not widened to float.
            args[i] = (RpcArgType)r.ReadByte() switch
            {
                RpcArgType.Int => r.ReadInt32(),
                RpcArgType.Float => r.ReadSingle(),
                RpcArgType.False => false,
                RpcArgType.True => true,
                RpcArgType.String => r.ReadString(ProtocolLimits.MaxRpcStringBytes),
                RpcArgType.Vector2 => r.ReadVector2(),
                RpcArgType.Vector3 => r.ReadVector3(),
                RpcArgType.Quaternion => r.ReadQuaternion(),
                _ => throw new BadMessageException("unknown argument type"),
            };
        }
        return args;
    }

    /// <summary>
    /// Must consume exactly as many bytes per type as ReadArgs does, or the next type byte would be
    /// taken from the middle of a value.
    /// </summary>
    private static void SkipArg(ref SpanReader r)
    {
        switch ((RpcArgType)r.ReadByte())
        {
            case RpcArgType.Int:
                r.ReadInt32();
                break;
            case RpcArgType.Float:
                r.ReadSingle();
                break;
            case RpcArgType.False:
            case RpcArgType.True:
                break;
            case RpcArgType.String:
                // Applies the same length limit as ReadArgs but reads only the bytes, without
                // creating a string.
                r.ReadUtf8(ProtocolLimits.MaxRpcStringBytes);
                break;
            case RpcArgType.Vector2:
                r.ReadVector2();
                break;
            case RpcArgType.Vector3:
                r.ReadVector3();
                break;
            case RpcArgType.Quaternion:
                r.ReadQuaternion();
                break;
            default:
                throw new BadMessageException("unknown argument type");
        }
    }
}
