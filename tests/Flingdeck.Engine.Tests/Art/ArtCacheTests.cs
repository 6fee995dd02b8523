/*
 * Checks that ArtCache draws a picture only when its folder holds no usable file for it. Draw
 * stands in front of the real generator and counts its calls in drawn, while NewCache gathers the
 * cache's warnings. Each NewCache call plays a new run of the game: the objects share only the
 * files under dir, so what a later one finds must have come from disk. The temp folder belongs to
 * the test object and goes with it in Dispose.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Art;
using Flingdeck.Testing;

namespace Flingdeck.Engine.Tests.Art;

public sealed class ArtCacheTests : IDisposable
{
    private const string Id = "icon:star";
    private readonly TempFolder temp = new("fd-art-");
    private string dir => temp.Combine("Cache", "Pictures");
    private readonly List<string> warnings = new();
    private int drawn;

    public void Dispose() => temp.Dispose();

    private ArtCache NewCache(string version = "v1")
    {
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        return new ArtCache(dir, log, version);
    }

    private ArtImage? Draw(string id)
    {
        drawn++;
        return ArtLibrary.Generate(id);
    }

    [Fact]
    public void A_kept_picture_is_read_back_with_the_same_pixels_instead_of_being_drawn()
    {
        var first = NewCache().GetOrCreate(Id, Draw);
        var again = NewCache().GetOrCreate(Id, Draw);

        Assert.Equal(1, drawn);
        Assert.NotNull(first);
        Assert.NotNull(again);
        Assert.Equal((first.width, first.height), (again.width, again.height));
        Assert.Equal(first.rgba, again.rgba);
        Assert.Empty(warnings);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file and both folder
        // levels must be open to their owner only.
        if (!OperatingSystem.IsWindows())
        {
            var file = NewCache().FileOf(Id);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(dir)!));
        }
        // A finished write must leave no temporary file beside the kept one.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    public static TheoryData<string> Damages => new() { "truncated", "flipped pixel", "empty", "header only", "other picture's file" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_reported_and_drawn_again_never_used(string damage)
    {
        var cache = NewCache();
        var good = cache.GetOrCreate(Id, Draw)!;
        var file = cache.FileOf(Id);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // Turns one bit of the hundredth byte from the end. The length stays right, so a size
            // check alone would let this file through.
            case "flipped pixel": bytes[^100] ^= 0x40; break;
            case "empty": bytes = []; break;
            case "header only": bytes = bytes[..52]; break;
            case "other picture's file":
                // This draws a second picture, so drawn goes from 1 to 2 in this case only. The
                // file copied over is whole in itself but belongs to another id.
                cache.GetOrCreate("icon:moon", Draw);
                bytes = File.ReadAllBytes(cache.FileOf("icon:moon"));
                break;
        }
        File.WriteAllBytes(file, bytes);
        // Taken after the switch because the case with the other picture draws as well: there it
        // is 2 and the read below must make it 3, elsewhere 1 becomes 2.
        int before = drawn;

        var read = NewCache().GetOrCreate(Id, Draw);

        Assert.Equal(before + 1, drawn);
        Assert.Equal(good.rgba, read!.rgba);
        Assert.Contains(warnings, w => w.Contains("damaged", StringComparison.Ordinal));
        // Written again whole: the next run reads it without drawing.
        warnings.Clear();
        NewCache().GetOrCreate(Id, Draw);
        Assert.Equal(before + 1, drawn);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_new_generator_version_draws_again_and_pruning_removes_the_old_files()
    {
        NewCache("v1").GetOrCreate(Id, Draw);
        var newer = NewCache("v2");
        newer.GetOrCreate(Id, Draw);
        Assert.Equal(2, drawn);
        Assert.Equal(2, Directory.GetFiles(dir, "*" + ArtCache.Extension).Length);

        newer.Prune([Id]);

        // Both files were made for the same id, so being listed in Prune does not save a file of
        // another version.
        Assert.Equal([newer.FileOf(Id)], Directory.GetFiles(dir, "*" + ArtCache.Extension));
    }
}
