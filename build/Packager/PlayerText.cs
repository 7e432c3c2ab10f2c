/*
 * Builds the text files that go into a download, as plain strings with no file access. Readme
 * fills one shared text with the parts that differ by platform, which come from Start, SaveFolder
 * and Command; DesktopEntry is fixed, and InfoPlist varies only by version. In the three helpers,
 * Linux and Windows have their own arms and any other platform value gets the macOS text. Several
 * facts appear in more than one of these texts, such as the executable's name and the oldest
 * macOS, and have to be changed together.
 */
namespace Tugwater.Packager;

/// <summary>The texts a player's download carries beside the game: README.txt, the Linux menu entry, the macOS bundle's Info.plist.</summary>
public static class PlayerText
{
    /// <summary>
    /// The text is an interpolated raw string: the indentation of the closing quotes is stripped
    /// from its lines, but not from the inserted values, so Start brings its own two-space indent.
    /// Start also ends with a line break, which together with the one after its placeholder makes
    /// the blank line before HOW TO PLAY. A single brace opens a placeholder here, so a literal one
    /// cannot simply be typed into the text.
    /// </summary>
    public static string Readme(Platform platform, string version) =>
        $"""
        Tugwater {version}

        A casual crowd tug-of-war game: lead your crowd, win every rope over the water.

        STARTING
        {Start(platform)}
        HOW TO PLAY
          - Steer: hold the left mouse button anywhere and drag; your blue leader runs the way you
            drag, faster the further you drag. The arrow keys, WASD or a gamepad's stick and d-pad
            do the same; the pad's A presses the highlighted button.
          - Gather: run into the white crowd members; they turn blue and follow you. The orange
            leader gathers its own crowd at the same time.
          - Gates: run through a gate to multiply ("x2") or add to ("+5") your followers.
          - Ropes: run onto a blue station to send all your followers to that station's rope.
          - When the timer runs out, every rope is a tug-of-war: the weaker side goes into the
            water. Lose no rope to win the level.
          - The gear on the start screen holds the sound and vibration switches, the music and
            effects volumes and the full screen switch. The arrow keys and Enter reach them too.
          - Escape (or the pad's Start) pauses; Escape again resumes. Ctrl+Q quits; everything is
            saved as it happens. F11 switches full screen on and off. F12 saves a screenshot into
            the screenshots folder beside your saved game.

        SAVED GAME
          The level you reached, your money and your settings are kept in prefs.json in
            {SaveFolder(platform)}
          Delete that file to start again from level 1.

        OPTIONS
          From a terminal:
            {Command(platform, "--help")}       lists the options
            {Command(platform, "--version")}    prints the version

        LICENCE
          MIT: see LICENSE.txt.

        """;

    /// <summary>
    /// Only the option differs between the two calls for one platform, so Readme can line up the
    /// descriptions with fixed spaces: "--help" with 7 and "--version" with 4 both come to 13
    /// characters.
    /// </summary>
    static string Command(Platform platform, string option) => platform switch
    {
        Platform.Linux => $"./tugwater {option}",
        // The Windows build has no console of its own: its text shows when piped.
        Platform.Windows => $"tugwater.exe {option} | more",
        _ => $"Tugwater.app/Contents/MacOS/tugwater {option}",
    };

    /// <summary>
    /// These are plain raw strings, not interpolated, so $PWD and the quotes in the shell command
    /// reach the player untouched. That command rewrites the lines of DesktopEntry that begin with
    /// Exec= and Icon= to point into the unpacked folder; if those keys were renamed or indented
    /// there, sed would match nothing and the menu entry would keep its bare names.
    /// </summary>
    static string Start(Platform platform) => platform switch
    {
        Platform.Linux =>
            """
              Unpack the archive anywhere and run ./tugwater in its folder (or double-click tugwater in
              your file manager). It needs OpenGL 3.3, which any graphics driver of the last ten years has,
              glibc 2.35 or later (Ubuntu 22.04, Debian 12, Fedora 36 and later) and an X11 session or
              Wayland with XWayland. Nothing else needs installing: not .NET, not libicu.

              To put Tugwater in your desktop's application menu, run this once in the unpacked folder:
                mkdir -p ~/.local/share/applications && sed "s|^Exec=.*|Exec=\"$PWD/tugwater\"|; s|^Icon=.*|Icon=$PWD/tugwater.png|" tugwater.desktop > ~/.local/share/applications/tugwater.desktop

            """,
        Platform.Windows =>
            """
              Unzip the whole folder anywhere (not just the game out of the zip view) and double-click
              tugwater.exe. It needs Windows 10 or 11 (x64) and OpenGL 3.3, which any graphics driver of
              the last ten years has. The game is not signed, so the first time Windows may say "Windows
              protected your PC": click "More info", then "Run anyway".

            """,
        _ =>
            """
              Unzip, then move Tugwater.app to your Applications folder (or anywhere you like).
              The app is not signed by Apple, so macOS refuses to open it at first. Once, in Terminal:
                xattr -dr com.apple.quarantine /Applications/Tugwater.app
              (with the path to wherever you put the app); from then on it opens like any other app.
              The osx-arm64 download is for Macs with Apple silicon (M1 and later), osx-x64 for Intel Macs.
              It needs macOS 14 (Sonoma) or later.

            """,
    };

    /// <summary>
    /// Text for people to read, with the variables left unexpanded. Nothing here looks up the real
    /// folder, so a change to where the game saves has to be repeated by hand.
    /// </summary>
    static string SaveFolder(Platform platform) => platform switch
    {
        Platform.Linux => "~/.local/share/tugwater (or $XDG_DATA_HOME/tugwater when that is set)",
        Platform.Windows => @"%LOCALAPPDATA%\Tugwater",
        _ => "~/Library/Application Support/Tugwater",
    };

    /// <summary>The menu entry as an installed program has it; README.txt says how to point it at the unpacked folder.</summary>
    public const string DesktopEntry =
        """
        [Desktop Entry]
        Type=Application
        Name=Tugwater
        GenericName=Tug-of-war game
        Comment=Lead your crowd and win every rope over the water
        Exec=tugwater
        Icon=tugwater
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=tug;rope;crowd;
        StartupWMClass=Tugwater

        """;

    /// <summary>
    /// The version is inserted twice and not escaped, so it must be free of characters XML
    /// reserves, such as &amp; and &lt;. CFBundleExecutable has to match the file that Command
    /// shows under Contents/MacOS, and LSMinimumSystemVersion the macOS version that Start
    /// promises.
    /// </summary>
    public static string InfoPlist(string version) =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
            <key>CFBundleName</key>
            <string>Tugwater</string>
            <key>CFBundleDisplayName</key>
            <string>Tugwater</string>
            <key>CFBundleIdentifier</key>
            <string>org.tugwater.Tugwater</string>
            <key>CFBundleVersion</key>
            <string>{version}</string>
            <key>CFBundleShortVersionString</key>
            <string>{version}</string>
            <key>CFBundlePackageType</key>
            <string>APPL</string>
            <key>CFBundleExecutable</key>
            <string>tugwater</string>
            <key>CFBundleIconFile</key>
            <string>tugwater</string>
            <key>CFBundleInfoDictionaryVersion</key>
            <string>6.0</string>
            <key>LSMinimumSystemVersion</key>
            <string>14.0</string>
            <key>LSApplicationCategoryType</key>
            <string>public.app-category.casual-games</string>
            <key>NSHighResolutionCapable</key>
            <true/>
            <key>NSHumanReadableCopyright</key>
            <string>MIT License</string>
        </dict>
        </plist>

        """;
}
