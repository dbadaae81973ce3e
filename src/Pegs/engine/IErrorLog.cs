namespace Pegs.Engine;

/// <summary>Where the game's error messages go.</summary>
public interface IErrorLog
{
    void Error(string message);
}
