using System.Runtime.CompilerServices;

namespace Burgmark.Tests.Support;

/// <summary>
/// A fresh folder for one test, removed afterwards. Its name carries the test's file and member (as the compiler
/// passes them), so a folder left behind by a killed run says whose it was.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), NameFor(file, member) + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path directly in the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A path below the folder.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>The files directly in the folder, by name.</summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>"burgmark-" and the test's file name, and its member where it is not a constructor.</summary>
    internal static string NameFor(string file, string member)
    {
        var name = "burgmark-" + System.IO.Path.GetFileNameWithoutExtension(file.Replace('\\', '/').Split('/')[^1]);
        if (member.Length > 0 && member[0] != '.')
        {
            name += "-" + member;
        }

        return new string(name.Select(c => char.IsLetterOrDigit(c) || c == '-' ? c : '-').ToArray());
    }
}
