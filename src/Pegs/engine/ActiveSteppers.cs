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
    // Of those, the ones whose type has an Update, and those with a LateUpdate: the others' steps
    // in that pass are the empty one, and on a board at rest, with a label mount per ring that only
    // looks after the update, visiting them was most of what an idle frame cost per ring.
    private readonly List<int> _updating = new();
    private readonly List<int> _late = new();
    private ChangeWatch _gathered = new(Scene.Activity);

    /// <summary>The positions of every active one (the start pass visits these), gathered again when the activity may have changed.</summary>
    public List<int> For(Scene scene, List<Component> steppers)
    {
        Gather(scene, steppers);
        return _positions;
    }

    /// <summary>The positions of the active ones with an Update.</summary>
    public List<int> UpdatingFor(Scene scene, List<Component> steppers)
    {
        Gather(scene, steppers);
        return _updating;
    }

    /// <summary>The positions of the active ones with a LateUpdate.</summary>
    public List<int> LateFor(Scene scene, List<Component> steppers)
    {
        Gather(scene, steppers);
        return _late;
    }

    private void Gather(Scene scene, List<Component> steppers)
    {
        if (_gathered.IsCurrent(scene)) return;
        _gathered.MarkCurrent(scene);
        _positions.Clear();
        _updating.Clear();
        _late.Clear();
        for (int i = 0; i < steppers.Count; i++)
        {
            var c = steppers[i];
            if (!c.IsActiveAndEnabled) continue;
            _positions.Add(i);
            var steps = c.FrameStepKinds;
            if ((steps & Component.FrameSteps.Update) != 0) _updating.Add(i);
            if ((steps & Component.FrameSteps.Late) != 0) _late.Add(i);
        }
    }
}
