namespace Pack;

/// <summary>One file of a file list: its key, the MD5 and size of its bytes, its version and download priority.</summary>
public sealed record FileListEntry(string Res, string Md5, int Ver, int Size, int Level, string SourcePath);
