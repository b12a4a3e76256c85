namespace Grimscope.Content;

/// <summary>The resolved data folder of this run, for services that keep files there.</summary>
public sealed record DataFolderInfo(string Path);
