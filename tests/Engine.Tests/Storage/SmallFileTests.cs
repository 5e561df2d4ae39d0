/*
 * Checks that SmallFile reads a regular file of up to the given number of bytes and throws an
 * IOException for a larger file, a pipe or a device.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class SmallFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("small-file").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("at the limit", null)]
    [InlineData("a byte past the limit", "is larger than 16 bytes")]
    [InlineData("sparse and huge", "is larger than 16 bytes")]
    [InlineData("a pipe", "is not a regular file")]
    [InlineData("/dev/zero", "is not a regular file")]
    public void Only_a_regular_file_within_its_limit_is_read_and_nothing_blocks(string file, string? refusal)
    {
        var path = Path.Combine(_folder, "f");
        switch (file)
        {
            case "at the limit":
                // Sixteen ASCII letters take sixteen bytes, as WriteAllText adds no byte order
                // mark, so this file meets the limit exactly.
                File.WriteAllText(path, new string('a', 16));
                break;
            case "a byte past the limit":
                File.WriteAllText(path, new string('a', 17));
                break;
            case "sparse and huge":
                using (var stream = File.Create(path))
                {
                    // Sets the length to 20 GiB (21,474,836,480 bytes) without writing any
                    // content, so the case is cheap to set up.
                    stream.SetLength(20L << 30);
                }

                break;
            case "a pipe":
                TestSupport.SpecialFiles.Pipe(path);
                break;
            default:
                // A device cannot be planted in the folder, so the row's own text is used as the
                // path.
                path = file;
                break;
        }

        // Opening a pipe waits for a writer, and a device may never end: a read that does either fails here instead.
        TestSupport.SpecialFiles.WithinLimit(() =>
        {
            if (refusal == null)
            {
                Assert.Equal(new string('a', 16), SmallFile.ReadAllText(path, 16));
            }
            else
            {
                // The accepted case goes through ReadAllText and the refusals through
                // ReadAllBytes, so both entry points are exercised with the same limit.
                Assert.Contains(refusal, Assert.Throws<IOException>(() => SmallFile.ReadAllBytes(path, 16)).Message);
            }
        }, TimeSpan.FromSeconds(10));
    }
}
