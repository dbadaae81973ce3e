namespace Pegs.Rules;

/// <summary>How level names are written: spreadsheet-style letters, numbers up, or numbers down from 100.</summary>
public enum LevelNaming
{
    Letters,
    Forward,
    Back,
}
