namespace Engine.Content;

/// <summary>Where remote content lives and how it is trusted.</summary>
public sealed class ContentSettings
{
    /// <summary>Base address of the remote side (catalog, bundles), no trailing slash; none for offline.</summary>
    public string? RemoteUrl { get; set; }
    /// <summary>Base64 SubjectPublicKeyInfo (or PEM) of the catalog signing key; remote catalogs are refused without it.</summary>
    public string? PublicKey { get; set; }
    public int MaxParallelDownloads { get; set; } = 8;
    /// <summary>Seconds a request may wait for an answer, and a transfer for more data.</summary>
    public int TimeoutSeconds { get; set; } = 30;
    /// <summary>A bundle transfer slower than this, judged over <see cref="MinimumRateWindowSeconds"/>, fails.</summary>
    public long MinimumBytesPerSecond { get; set; } = 256;
    public double MinimumRateWindowSeconds { get; set; } = 60;
    /// <summary>The packaged catalog's file, relative to the streaming-assets folder.</summary>
    public string PackagedCatalog { get; set; } = "catalog.json";
}

public enum MergeMode { None, UseFirst, Union, Intersection }
