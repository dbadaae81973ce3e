using Pegs.Engine;

namespace Pegs.Services;

/// <summary>What a name in the data folder is, the name itself rather than what a link points to.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    Fifo,
    Device,
    Other,
}
