using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Plays named states (<see cref="AnimatorState"/>) on its object in scaled time. Each time its object is
/// switched on it starts over in its default state (the first state when none is named).
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] private List<AnimatorState> _states = new();
    [SerializeField] private string _defaultState = "";

    private AnimatorState? _current;
    private float _time;

    public IReadOnlyList<AnimatorState> States => _states;

    public string DefaultState
    {
        get => _defaultState.Length > 0 ? _defaultState : _states.Count > 0 ? _states[0].Name : "";
        set => _defaultState = value ?? "";
    }

    /// <summary>The state playing, or "" before any.</summary>
    public string CurrentState => _current?.Name ?? "";

    /// <summary>Seconds since the current state started.</summary>
    public float StateTime => _time;

    public void AddState(AnimatorState state) => _states.Add(state);

    public bool HasState(string name) => Find(name) is not null;

    /// <summary>Starts a state from its beginning and applies its first values at once. An unknown name is logged.</summary>
    public void Play(string stateName)
    {
        var state = Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on \"{GameObject.Name}\" has no state \"{stateName}\".");
            return;
        }
        _current = state;
        _time = 0f;
        Apply();
    }

    protected override void OnActivated()
    {
        var state = Find(DefaultState);
        if (state is not null)
            Play(state.Name);
        else
            _current = null;
    }

    protected override void OnFrame()
    {
        if (_current is null)
            return;
        _time += Time.DeltaTime;
        float duration = _current.Duration;
        if (duration > 0 && _time >= duration)
        {
            if (_current.Loop)
            {
                _time %= duration;
            }
            else if (_current.Next.Length > 0 && Find(_current.Next) is { } next)
            {
                // Settle on the last values, then hand over.
                _time = duration;
                Apply();
                Play(next.Name);
                return;
            }
        }
        Apply();
    }

    private void Apply()
    {
        var state = _current!;
        float t = Math.Min(_time, Math.Max(state.Duration, 0f));
        if (state.Alpha.Count > 0 && GetComponent<FadeGroup>() is { } group)
            group.Alpha = AnimatorState.Sample(state.Alpha, t);
        if (state.Scale.Count > 0)
            Transform.LocalScale = AnimatorState.Sample(state.Scale, t);
        if (state.Position.Count > 0)
        {
            var position = AnimatorState.Sample(state.Position, t);
            if (GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(position.X, position.Y);
            else
                Transform.LocalPosition = position;
        }
    }

    private AnimatorState? Find(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
                return state;
        }
        return null;
    }
}
