/*
 * Works out folder paths from the command line, the environment and the home folder, without
 * creating the folder it returns. Each method tries its sources in order and returns the first
 * usable one, ending with a path under the home folder. The environment comes in as a function, so
 * a caller can supply its own values.
 */
namespace Zorvik.Engine;

/// <summary>Where the game keeps its saves, settings and logs.</summary>
public static class DataPaths
{
    public const string EnvOverride = "ZORVIK_DATA_DIR";
    public const string AppFolder = "ZorvikPharmacy";

    /// <summary>
    /// The persistent data folder: <c>--data-dir DIR</c> wins, then <c>$ZORVIK_DATA_DIR</c>, then
    /// <c>$XDG_DATA_HOME/ZorvikPharmacy</c>, then <c>~/.local/share/ZorvikPharmacy</c>.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> env)
    {
        // Stopping one short of the end keeps args[i + 1] in range, so a final --data-dir without
        // a value is ignored. A blank value is passed over and the search goes on.
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == "--data-dir" && !string.IsNullOrWhiteSpace(args[i + 1])) return Path.GetFullPath(args[i + 1]);
        var o = env(EnvOverride);
        if (!string.IsNullOrWhiteSpace(o)) return Path.GetFullPath(o);
        var xdg = env("XDG_DATA_HOME");
        // A relative value is ignored rather than resolved against the working directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>The user's pictures folder (XDG), for screenshots.</summary>
    public static string PicturesFolder(Func<string, string?> env)
    {
        var p = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(p) && Path.IsPathRooted(p)) return p;
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var userDirs = Path.Combine(env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config"), "user-dirs.dirs");
        try
        {
            if (File.Exists(userDirs))
                foreach (var line in File.ReadAllLines(userDirs))
                {
                    var l = line.Trim();
                    if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // With home /home/ana, the line XDG_PICTURES_DIR="$HOME/Bilder" gives
                    // /home/ana/Bilder; a value that is still relative is passed over.
                    var v = l["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(v)) return v;
                }
        }
        catch (IOException) { }
        return Path.Combine(home, "Pictures");
    }
}
