namespace Vantor.Timeline;

/// <summary>
/// Steps the enabled directors of one engine in its <see cref="Engine.AfterUpdate"/> step, in the order they were
/// enabled. Walks a copy, so callbacks may enable, disable or destroy directors.
/// </summary>
internal sealed class DirectorRunner
{
    private readonly List<PlayableDirector> _walk = new();
    private Engine? _engine;
    private Action? _step;

    public void Attach(Engine engine)
    {
        if (_engine is not null)
        {
            return;
        }

        _engine = engine;
        _step = Step;
        engine.AfterUpdate += _step;
    }

    private void Step()
    {
        _engine!.GetComponentList<PlayableDirector>().CopyTo(_walk);
        foreach (var director in _walk)
        {
            if (!director.IsDestroyed && director.IsActiveAndEnabled)
            {
                director.Step();
            }
        }

        _walk.Clear();
    }
}
