/*
 * Builds the EUC-KR encoding on first access and hands out that same instance afterwards.
 */
using System.Text;

namespace Cratefall.Engine.Desktop;

/// <summary>Legacy code pages (EUC-KR) registered once.</summary>
internal static class CodePages
{
    private static readonly Lazy<Encoding> EucKrEncoding = new(() =>
    {
        // Must precede GetEncoding, which cannot find euc-kr without this provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("euc-kr");
    });

    public static Encoding EucKr => EucKrEncoding.Value;
}
