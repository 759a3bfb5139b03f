namespace Engine.Modules;

/// <summary>How a metadata image relates to the ahead-of-time assembly it stands for.</summary>
public enum MetadataMode
{
    /// <summary>The image is exactly the ahead-of-time assembly.</summary>
    Consistent = 0,
    /// <summary>The image may hold more than the ahead-of-time assembly.</summary>
    SuperSet = 1,
}

/// <summary>Result of registering a metadata image; 0 is success, the name of any other is what gets logged.</summary>
public enum LoadImageErrorCode
{
    Ok = 0,
    BadImageFormat = 1,
    NotAnAssembly = 2,
    InvalidMode = 3,
    AlreadyRegistered = 4,
}
