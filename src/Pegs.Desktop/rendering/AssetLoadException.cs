namespace Pegs.Desktop.Rendering;

/// <summary>
/// A file or GPU resource the renderer needs could not be loaded (a font missing from the
/// install, a shader the driver refuses). The host reports it in one line and exits; every other
/// failure keeps its stack trace.
/// </summary>
internal sealed class AssetLoadException(string message) : Exception(message);
