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
    // Of the active ones, the ones whose type has an Update, and those with a LateUpdate: the others' steps
    // in that pass are the empty one, and on a board at rest, with a label mount per ring that only
    // looks after the update, visiting them was most of what an idle frame cost per ring.
    private readonly List<int> _updating = new();
    private readonly List<int> _late = new();
    // Of the active ones, those not started yet: the start pass visits only these. A component
    // starts once and never stops being started, so between two gatherings the list only loses
    // members, and on a board at rest it is empty; before, the start pass asked every active
    // component, every frame, whether it had started.
    private readonly List<int> _starting = new();
    private ChangeWatch _gathered = new(Scene.Activity);

    /// <summary>The positions of the active ones not started when last gathered, gathered again when the activity may have changed.</summary>
    public List<int> StartingFor(Scene scene, List<Component> steppers)
    {
        Gather(scene, steppers);
        return _starting;
    }

    /// <summary>Drops those that have started since from the list the start pass visits.</summary>
    public void DropStarted(List<Component> steppers)
    {
        int kept = 0;
        for (int j = 0; j < _starting.Count; j++)
        {
            int i = _starting[j];
            if (i < steppers.Count && steppers[i].Started) continue;
            _starting[kept++] = i;
        }
        _starting.RemoveRange(kept, _starting.Count - kept);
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
        _starting.Clear();
        _updating.Clear();
        _late.Clear();
        for (int i = 0; i < steppers.Count; i++)
        {
            var c = steppers[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started) _starting.Add(i);
            var steps = c.FrameStepKinds;
            if ((steps & Component.FrameSteps.Update) != 0) _updating.Add(i);
            if ((steps & Component.FrameSteps.Late) != 0) _late.Add(i);
        }
    }
}
