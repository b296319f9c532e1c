namespace Client.AOTScripts.render.post;

/// <summary>
/// The causes a post effect (or the pass running the effects) has logged already. Effects are set up and rendered
/// every frame, so a lasting failure would write the same line each frame: each cause is logged the first time it
/// is seen, and again only after <see cref="Forget"/> once what it named went away.
/// </summary>
internal sealed class LoggedCauses
{
    // Made with the first failure: effects that never fail keep none.
    private HashSet<string>? _causes;

    /// <summary>True the first time <paramref name="cause"/> is seen since it was last forgotten: log it then.</summary>
    public bool First(string cause) => (_causes ??= new HashSet<string>(StringComparer.Ordinal)).Add(cause);

    /// <summary>The cause went away: the next time it is seen, it is logged again.</summary>
    public void Forget(string cause) => _causes?.Remove(cause);
}
