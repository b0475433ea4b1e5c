namespace VoxelEngine.Tests;

sealed class SimulatedCrash : Exception;

/// <summary>
/// Real files, with every operation recorded ("write preferences.json.tmp-…", "flush …", "rename … → …"), any one
/// kind of step made to fail (a full or read-only folder), or the process "killed" at the nth step.
/// </summary>
sealed class FaultyFiles : IStoreFiles
{
    readonly RealStoreFiles real = RealStoreFiles.Instance;
    string? failStep;
    Exception? fault;
    int steps;
    public int CrashAtStep { get; init; } = -1;
    public bool FailMoves { get; init; }
    /// <summary>The first this many reads throw this exception.</summary>
    public (int count, Exception error)? FailReads { get; set; }
    public List<string> Calls { get; } = [];
    /// <summary>Reads of the file of this name throw this exception.</summary>
    public (string name, Exception error)? FailReadOf { get; set; }
    /// <summary>A disk without hard links: every link fails.</summary>
    public bool NoLinks { get; init; }

    public void Fail(string? step, Exception? e) => (failStep, fault) = (step, e);

    /// <summary>The recorded calls of the given kinds, with paths shortened to file names.</summary>
    public List<string> Only(params string[] kinds) => [.. Calls.Where(c => kinds.Contains(c.Split(' ')[0]))];

    void Step(string name, string detail)
    {
        Calls.Add(name + " " + detail);
        if (steps++ == CrashAtStep) throw new SimulatedCrash();
        if (name == failStep) throw fault!;
    }

    static string N(string path) => Path.GetFileName(path);

    public bool Exists(string path) => real.Exists(path);
    public bool IsFolder(string path) => real.IsFolder(path);
    public byte[] ReadAll(string path, long maxBytes)
    {
        Calls.Add("read " + N(path));
        if (FailReadOf is { } one && N(path) == one.name) throw one.error;
        if (FailReads is { count: > 0 } f)
        {
            FailReads = (f.count - 1, f.error);
            throw f.error;
        }
        return real.ReadAll(path, maxBytes);
    }
    public byte[] ReadHead(string path, int count) { Calls.Add("read " + N(path)); return real.ReadHead(path, count); }
    public void CreateDirectory(string path) { Step("folder", N(path)); real.CreateDirectory(path); }
    public IStoreFile CreateNew(string path) { Step("create", N(path)); return new File(this, real.CreateNew(path), N(path)); }
    public IStoreFile OpenAppend(string path) { Step("open", N(path)); return new File(this, real.OpenAppend(path), N(path)); }
    public void Rename(string source, string destination) { Step("rename", N(source) + " → " + N(destination)); real.Rename(source, destination); }
    public void MoveNoOverwrite(string source, string destination)
    {
        if (FailMoves) throw new UnauthorizedAccessException("denied");
        real.MoveNoOverwrite(source, destination);
    }
    public bool TryLink(string existing, string created) { Step("link", N(existing) + " → " + N(created)); return !NoLinks && real.TryLink(existing, created); }
    public void Delete(string path) { Calls.Add("delete " + N(path)); real.Delete(path); }
    public IEnumerable<string> List(string directory) => real.List(directory);
    public void FlushFolder(string path) { Step("flushfolder", N(path)); real.FlushFolder(path); }
    public FileFacts? Stat(string path) => real.Stat(path);

    sealed class File(FaultyFiles owner, IStoreFile inner, string name) : IStoreFile
    {
        public long Length => inner.Length;
        public void Write(ReadOnlySpan<byte> bytes)
        {
            // a crash or a full disk halfway through the write leaves a cut-off file
            if (owner.CrashAtStep == owner.steps || owner.failStep == "write") inner.Write(bytes[..(bytes.Length / 2)]);
            owner.Step("write", name);
            inner.Write(bytes);
        }
        public void FlushToDisk() { owner.Step("flush", name); inner.FlushToDisk(); }
        public void Truncate(long length) { owner.Calls.Add("truncate " + name); inner.Truncate(length); }
        public int ReadAt(long offset, Span<byte> buffer) => inner.ReadAt(offset, buffer);
        public void Dispose() { owner.Calls.Add("close " + name); inner.Dispose(); }
    }
}
