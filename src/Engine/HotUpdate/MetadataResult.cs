namespace Engine;

/// <summary>
/// The answer of a supplementary metadata load. Every value but <see cref="Success"/> is a refusal that the
/// caller only reports: the load raises no error for any of them.
/// </summary>
public enum MetadataResult
{
    Success = 0,

    /// <summary>The bytes are no readable assembly image.</summary>
    BadImage,

    /// <summary>A readable metadata image of a kind the runtime cannot supplement: a module without an assembly.</summary>
    NotImplemented,

    /// <summary>No assembly of the image's name ships with the app.</summary>
    NoAheadOfTimeAssembly,

    /// <summary>The image names an assembly that was loaded as hot-update code, which needs no supplement.</summary>
    AheadOfTimeAssembliesOnly,

    /// <summary>That assembly's supplementary metadata is loaded already.</summary>
    AlreadyLoaded,

    /// <summary>The mode is none of <see cref="MetadataMode"/>.</summary>
    InvalidMode,

    /// <summary>The debug-symbol file given with the image cannot be read; this runtime takes none, so never answers it.</summary>
    BadDebugSymbols,
}
