/*
 * Runs the shipped install-desktop-entry.sh against a made-up unpacked download and checks the
 * desktop entry it writes. Unpacked lays out the folder, Install runs the script with its data
 * directory redirected to a temp folder, and the tests read the result back. Unescape and
 * ExecProgram undo the entry's escaping the way a launcher would, so the tests compare real paths
 * and not one particular spelling of the escapes.
 */
using System.Diagnostics;
using System.Text;

namespace Heartstrings.Packaging.Tests;

public class DesktopEntryTests
{
    static (int Code, string Out, string Err) Install(string folder, string dataHome)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(folder, "install-desktop-entry.sh"));
        // Redirecting XDG_DATA_HOME keeps the entry out of the real user's applications folder.
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd(), e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o, e);
    }

    /// <summary>An unpacked Linux download: the shipped desktop files beside a stand-in program and icon.</summary>
    static string Unpacked(string name, bool withProgram = true)
    {
        string folder = Path.Combine(Repo.NewTempDir(), name);
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Root, "packaging", "linux")))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(folder, "heartstrings.png"), "png");
        // SetUnixFileMode throws on Windows, so no program is made there.
        if (withProgram && !OperatingSystem.IsWindows())
        {
            File.WriteAllText(Path.Combine(folder, "heartstrings"), "#!/bin/sh\n");
            File.SetUnixFileMode(Path.Combine(folder, "heartstrings"), UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        }
        return folder;
    }

    /// <summary>A desktop entry's string value, unescaped.</summary>
    static string Unescape(string value)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length) { sb.Append(value[i]); continue; }
            // The extra step consumes the escaped character, so two backslashes give one and the
            // second never starts an escape of its own.
            char c = value[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return sb.ToString();
    }

    /// <summary>The program an Exec line starts, read the way launchers read it: %% is %, then one quoted argument.</summary>
    static string ExecProgram(string exec)
    {
        // The layers come off in the reverse of the order they were put on: string escapes, then
        // %%, then the quotes. A folder's single backslash is four in the file, two after this
        // line and one after the loop below.
        string raw = Unescape(exec);
        // A lone % starts a field code the launcher would expand.
        Assert.DoesNotMatch("(^|[^%])(%%)*%([^%]|$)", raw);
        string s = raw.Replace("%%", "%");
        Assert.True(s.Length >= 2 && s[0] == '"' && s[^1] == '"', $"Exec is not one quoted argument: {s}");
        var sb = new StringBuilder();
        // The bounds leave out the outer quotes. A backslash is dropped and the character after it
        // taken literally; a bare quote, backtick or dollar sign fails.
        for (int i = 1; i < s.Length - 1; i++)
        {
            if (s[i] == '\\') i++;
            else Assert.True(s[i] is not ('"' or '`' or '$'), $"unescaped {s[i]} in {s}");
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The names cover a plain case, a space, the characters special inside quotes, and a backslash
    /// with a percent sign, which touch every escaping layer.
    /// </summary>
    [Theory]
    [InlineData("heartstrings-0.9.0-linux-x64")]
    [InlineData("My Games")]
    [InlineData("it's \"quoted\" $HOME `x`")]
    [InlineData(@"back\slash & 100% | done")]
    public void The_installed_entry_starts_the_program_in_its_folder_whatever_the_folder_is_called(string name)
    {
        string folder = Unpacked(name), data = Repo.NewTempDir();

        var r = Install(folder, data);

        Assert.True(r.Code == 0, r.Err);
        var lines = File.ReadAllLines(Path.Combine(data, "applications", "heartstrings.desktop"));
        Assert.Equal(Path.Combine(folder, "heartstrings"), ExecProgram(lines.Single(l => l.StartsWith("Exec="))["Exec=".Length..]));
        // Icon is a plain string value, so it needs only Unescape, without the quoting and %%
        // rules of Exec.
        Assert.Equal(Path.Combine(folder, "heartstrings.png"), Unescape(lines.Single(l => l.StartsWith("Icon="))["Icon=".Length..]));
        Assert.Contains("Name=Heartstrings", lines);
        Assert.Contains("Type=Application", lines);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "applications"))); // no temporary file left behind
    }

    [Fact]
    public void Without_the_program_beside_it_nothing_is_written()
    {
        // The icon is still there, so the missing program alone must stop the script.
        string folder = Unpacked("broken", withProgram: false), data = Repo.NewTempDir();

        var r = Install(folder, data);

        Assert.Equal(1, r.Code);
        Assert.Equal($"install-desktop-entry.sh: {folder}: heartstrings or heartstrings.png is missing beside this script", r.Err.Trim());
        Assert.False(Directory.Exists(Path.Combine(data, "applications")));
    }
}
