namespace Velmoran.Engine.Storage;

/// <summary>A name in an open folder: where a durable write puts its temporary file and its result.</summary>
public readonly record struct FolderEntry(SafeFolderHandle Folder, string Name)
{
    /// <summary>The path the folder was opened by and the name, for messages and for tests that fail one file on purpose.</summary>
    public string Path => System.IO.Path.Combine(Folder.Path, Name);
}

/// <summary>
/// The file primitives a durable write is made of, each one a system call whose result is checked; a test derives
/// from it and fails one on purpose.
/// </summary>
public class OsFileOps
{
    /// <summary>A new file for writing, 0600; fails when the name is taken (by a file or a link).</summary>
    public virtual OpenFile CreateNew(FolderEntry entry) => UnixFiles.CreateNewAt(entry.Folder, entry.Name);

    public virtual void Write(OpenFile file, ReadOnlySpan<byte> bytes) => UnixFiles.WriteAll(file, bytes);

    /// <summary>Forces the file's bytes to the disk.</summary>
    public virtual void Flush(OpenFile file) => UnixFiles.Sync(file);

    /// <summary>Closes the file; the system may report a failed write only here.</summary>
    public virtual void Close(OpenFile file) => UnixFiles.Close(file);

    /// <summary>Renames over an existing file in one step, within one folder.</summary>
    public virtual void Replace(FolderEntry from, FolderEntry to) => UnixFiles.Rename(from.Folder, from.Name, to.Name);

    /// <summary>Makes a rename in the folder durable.</summary>
    public virtual void FlushFolder(SafeFolderHandle folder) => UnixFiles.Sync(folder);

    public virtual void Delete(FolderEntry entry) => UnixFiles.Remove(entry.Folder, entry.Name);
}
