/*
 * Names the macOS bundle and fills in its Info.plist from the version, the executable and the
 * oldest system allowed. The executable is a bare file name, which macOS looks up in the bundle's
 * Contents/MacOS folder.
 */
namespace Cratefall.Release;

/// <summary>The macOS game is an application bundle, so Finder starts it with a double-click.</summary>
internal static class MacAppBundle
{
    /// <summary>
    /// The ".app" ending makes Finder show the folder as one application. PlayerReadme spells this
    /// name out in its own text, so a rename has to reach both.
    /// </summary>
    public const string BundleName = "Cratefall.app";

    /// <summary>
    /// macOS tells applications apart by this value, so a changed one makes the game a different
    /// application to the system.
    /// </summary>
    public const string Identifier = "org.cratefall.Cratefall";

    /// <param name="minimumSystem">The oldest macOS the build's libraries were made for, e.g. "15.0".</param>
    public static string InfoPlist(string version, string executable, string minimumSystem) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key>
          <string>Cratefall</string>
          <key>CFBundleDisplayName</key>
          <string>Cratefall</string>
          <key>CFBundleIdentifier</key>
          <string>{Identifier}</string>
          <key>CFBundleExecutable</key>
          <string>{executable}</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleShortVersionString</key>
          <string>{version}</string>
          <key>CFBundleVersion</key>
          <string>{version}</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>LSMinimumSystemVersion</key>
          <string>{minimumSystem}</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.action-games</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>

        """;
}
