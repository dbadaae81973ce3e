namespace Pegs.Engine;

/// <summary>
/// One animated phase of a routine: a value that starts at 0 and, one step a frame, advances by
/// speed × the frame's time until it reaches 1. Written as
/// <code>foreach (float t in AnimatedPhase.Run(Scene, speed)) { Pose(t); yield return null; }</code>
/// the routine poses at 0 at once, then once a frame; in the frame the value reaches 1 the loop
/// ends without posing, and the routine goes on in that same frame (usually to set the end pose).
/// A struct, so that a phase allocates nothing.
/// </summary>
public struct AnimatedPhase
{
    private readonly Scene _scene;
    private readonly float _speed;
    private float _t;
    private bool _started;

    private AnimatedPhase(Scene scene, float speed)
    {
        _scene = scene;
        _speed = speed;
        _t = 0f;
        _started = false;
    }

    /// <summary>A phase of 1/<paramref name="speed"/> seconds in <paramref name="scene"/>'s time.</summary>
    public static AnimatedPhase Run(Scene scene, float speed) => new(scene, speed);

    public readonly AnimatedPhase GetEnumerator() => this;

    public readonly float Current => _t;

    public bool MoveNext()
    {
        if (!_started)
        {
            _started = true;
            return true;
        }
        _t += _speed * _scene.DeltaTime;
        return _t < 1f;
    }
}
