using System.Numerics;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Feeds quads to the batcher of the graphics layer. Consecutive quads of one texture share a draw
/// call; the count here follows each texture switch and each flush the caller reports.
/// </summary>
internal sealed class QuadBatch
{
    private uint _texture = uint.MaxValue;

    public int DrawCalls { get; private set; }

    public int Quads { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Quads = 0;
        _texture = uint.MaxValue;
    }

    /// <summary>The batch was flushed (clip change): the next quad starts a new draw call.</summary>
    public void Flushed() => _texture = uint.MaxValue;

    /// <summary>One quad; corners in window pixels in the order top-left, top-right, bottom-right, bottom-left of the source.</summary>
    public void Draw(uint textureId, float u0, float v0, float u1, float v1,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color32 color) =>
        Draw(textureId, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1),
            topLeft, topRight, bottomRight, bottomLeft, color);

    /// <summary>One quad whose corners each take their own texture point (0..1).</summary>
    public void Draw(uint textureId, Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color32 color)
    {
        if (Rlgl.CheckRenderBatchLimit(4) || textureId != _texture)
        {
            DrawCalls++;
            _texture = textureId;
        }
        Quads++;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvTopLeft.X, uvTopLeft.Y);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uvBottomLeft.X, uvBottomLeft.Y);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(uvBottomRight.X, uvBottomRight.Y);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uvTopRight.X, uvTopRight.Y);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
    }

    /// <summary>An axis-aligned quad.</summary>
    public void Draw(uint textureId, float u0, float v0, float u1, float v1, float x, float y, float width, float height, Color32 color) =>
        Draw(textureId, u0, v0, u1, v1, new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height), color);
}
