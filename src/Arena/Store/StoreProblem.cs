namespace Arena;

public enum StoreProblemKind
{
    /// <summary>The data folder cannot be made or written.</summary>
    FolderNotWritable,

    /// <summary>The disk is full.</summary>
    DiskFull,

    /// <summary>The store file cannot be opened for writing.</summary>
    FileNotWritable,

    /// <summary>The store file cannot be read and could not be set aside.</summary>
    Unreadable,

    /// <summary>The store file was written by a newer version and could not be set aside.</summary>
    NewerVersion,
}

/// <summary>Why the store keeps this run's records in memory; the file, when one could not be read.</summary>
public sealed record StoreProblem(StoreProblemKind Kind, string Detail, string? File);
