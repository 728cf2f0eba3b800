/*
 * Checks which leftover temporary files a sweep deletes, using real files in a temporary folder
 * that is created and removed around the test.
 */
using Twofold.Engine;

namespace Twofold.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Only_old_temporaries_of_the_same_target_are_swept()
    {
        var target = Path.Combine(_dir, "save.dat");
        AtomicFile.WriteAllText(target, "kept");
        // Backdates the file's write time, because the sweep judges age by it: two hours is past
        // the one-minute limit, zero is not.
        string Make(string name, double ageHours)
        {
            var p = Path.Combine(_dir, name);
            File.WriteAllText(p, "");
            File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddHours(-ageHours));
            return p;
        }
        var stale = Make(".save.dat.17.abcdef01.tmp", 2);
        var young = Make(".save.dat.18.abcdef02.tmp", 0);
        // Old enough to be swept, so just the target name in it protects it.
        var otherTarget = Make(".other.dat.19.abcdef03.tmp", 2);

        Assert.Equal(1, AtomicFile.DeleteStaleTemporaries(target, TimeSpan.FromMinutes(1)));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(otherTarget));
        Assert.Equal("kept", File.ReadAllText(target));
        // A folder that does not exist counts as nothing to sweep and does not throw.
        Assert.Equal(0, AtomicFile.DeleteStaleTemporaries(Path.Combine(_dir, "missing", "x.dat"), TimeSpan.Zero));
    }
}
