namespace Pegs.Engine;

/// <summary>Yielded by a routine: resume in the first frame whose scene time has reached now + seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
