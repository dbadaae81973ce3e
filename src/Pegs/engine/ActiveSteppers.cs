namespace Pegs.Engine;

/// <summary>
/// The positions, in the scene's list of components with frame steps, of those that were active
/// and enabled when last gathered. A board holds a few such components per ring, nearly all of
/// them switched off or idle; asking each of them every frame made an idle frame cost more the
/// more rings it showed. The list is gathered again only after something could have switched a
/// component on (the tree, a component's enabled flag, a component joining or leaving).
/// </summary>
internal sealed class ActiveSteppers
{
    private readonly List<int> _positions = new();
    private ChangeWatch _gathered = new(Scene.Activity);

    /// <summary>The positions as they are now, gathered again when the activity may have changed.</summary>
    public List<int> For(Scene scene, List<Component> steppers)
    {
        if (_gathered.IsCurrent(scene)) return _positions;
        _gathered.MarkCurrent(scene);
        _positions.Clear();
        for (int i = 0; i < steppers.Count; i++)
            if (steppers[i].IsActiveAndEnabled) _positions.Add(i);
        return _positions;
    }
}
