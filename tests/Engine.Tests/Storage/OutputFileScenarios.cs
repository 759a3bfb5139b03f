/*
 * Exercises OutputFile.Replace on targets it must write and on targets it must refuse. Each case
 * works in its own temporary folder, held in a field and removed by Dispose. The refusal tests
 * plant a symbolic link to a victim file and read the victim back, so a write that followed the
 * link would show as changed text.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>A file the user names is written beside the target exclusively and renamed over a regular file only.</summary>
public sealed class OutputFileScenarios : IDisposable
{
    private readonly TempFolder _tmp = new("output-file-");
    private static readonly byte[] s_png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    public void Dispose() => _tmp.Dispose();

    [Theory]
    [InlineData("absent target")]
    [InlineData("regular target")]
    public void ReplacesAnAbsentOrRegularTargetAndLeavesNoTemporaryFile(string because)
    {
        var target = _tmp.File("shot.png");
        // The case name also selects the setup: the regular target gets old content to be
        // replaced, the absent one gets none.
        if (because == "regular target") File.WriteAllText(target, "old");
        OutputFile.Replace(target, s_png);
        Assert.Equal(s_png, File.ReadAllBytes(target));
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(_tmp.Path));
    }

    [Theory]
    [InlineData(".shot.png.0123456789abcdef.tmp")]
    [InlineData("shot.png.tmp.png")]
    public void ALinkPlantedAtTheTemporaryNameIsNotFollowed(string tempName)
    {
        var victim = _tmp.File("victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(_tmp.File(tempName), victim);
        // Passing the temporary name makes it predictable, so the link can already stand there.
        // Assert.Throws accepts exactly IOException and not a type derived from it.
        var e = Assert.Throws<IOException>(() => OutputFile.Replace(_tmp.File("shot.png"), s_png, tempName));
        Assert.Contains(tempName, e.Message);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(File.Exists(_tmp.File("shot.png")));
        // LinkTarget is null for anything but a link, so this shows that the refused call neither
        // removed nor replaced what it found.
        Assert.NotNull(new FileInfo(_tmp.File(tempName)).LinkTarget);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "a device", "/dev/full", "not a regular file" },
        { "a missing folder", "no/such/folder/shot.png", "does not exist" },
        { "a folder", ".", "not a regular file" },
        { "a link at the target", "link.png", "not a regular file" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void TargetsThatAreNotRegularFilesAreRefused(string because, string target, string message)
    {
        var victim = _tmp.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // Planted in every case, not just the link case, so the count at the end is always two:
        // victim.txt and link.png. A third entry would be a leftover.
        File.CreateSymbolicLink(_tmp.File("link.png"), victim);
        // The device path is rooted and used as it is; the others are placed inside the temporary
        // folder, where "." becomes the folder itself.
        var path = Path.IsPathRooted(target) ? target : _tmp.File(target);
        var e = Assert.Throws<IOException>(() => OutputFile.Replace(path, s_png));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{because}: {e.Message}");
        Assert.Equal(FileKind.Other, FileKinds.Of("/dev/full").Kind);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(2, Directory.GetFileSystemEntries(_tmp.Path).Length);
    }
}
