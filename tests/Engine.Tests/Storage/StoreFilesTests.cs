using System.Runtime.InteropServices;

namespace VoxelEngine.Tests;

public sealed class StoreFilesTests : IDisposable
{
    readonly TempFolder dir = new("vr-store-");

    public void Dispose()
    {
        dir.Dispose();
    }

    /// <summary>How many bytes each write takes in turn (the last repeats); -1 is a write cut by a signal (EINTR).</summary>
    public static TheoryData<string, int[]> ShortWrites => new()
    {
        { "one byte at a time", [1] },
        { "an uneven piece at a time", [7] },
        { "a little, then the rest", [3, int.MaxValue] },
        { "cut by signals between pieces", [-1, 4000, -1, int.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(ShortWrites))]
    public void A_write_the_system_takes_in_pieces_leaves_exactly_the_bytes_given(string why, int[] takes)
    {
        if (!RealStoreFiles.IsNative) return;
        string path = dir.File("events.jsonl");
        File.WriteAllBytes(path, "kept\n"u8.ToArray());
        // no two pieces alike, so a piece written twice, skipped or shifted shows
        byte[] bytes = [.. Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7 % 251))];
        int calls = 0;
        using (var handle = RealStoreFiles.OpenAppendOnly(path))
        {
            RealStoreFiles.WriteAll(handle, bytes, (fd, rest) =>
            {
                int take = takes[Math.Min(calls++, takes.Length - 1)];
                if (take >= 0) return RealStoreFiles.WriteOnce(fd, rest[..Math.Min(take, rest.Length)]);
                Marshal.SetLastPInvokeError(4);
                return -1;
            });
        }
        Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual([.. "kept\n"u8, .. bytes]), why);
    }
}
