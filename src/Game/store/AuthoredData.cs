using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvik;

/// <summary>How the game's authored data files are read: strict JSON (no unknown members, numbers as
/// numbers), comments and trailing commas allowed.</summary>
internal static class AuthoredData
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The file's text; a file that cannot be read becomes the error <paramref name="fail"/> makes of the reason.</summary>
    public static string Read(string path, Func<string, Exception, Exception> fail)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw fail(e.Message, e); }
    }
}
