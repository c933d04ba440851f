namespace Trekline.Engine;

public enum AnimatorParameterType
{
    Float,
    Bool,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool is set.</summary>
    If,
    /// <summary>The bool is clear.</summary>
    IfNot,
    /// <summary>The float is above the threshold.</summary>
    Greater,
    /// <summary>The float is below the threshold.</summary>
    Less,
}

/// <summary>A named value of a state machine that its transitions test.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public bool defaultBool;
}

/// <summary>A state of the machine; it shows as the clip of the entity's <see cref="ClipPlayer"/> named <see cref="clip"/> (its own name when empty).</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string clip = "";
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>
/// A move from one state (from any state when <see cref="from"/> is empty) to another once every
/// condition holds and, with an <see cref="exitTime"/> of 0 or more, the state's clip has played that
/// share of its length. The clips cross-fade over <see cref="duration"/> seconds.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    public float exitTime = -1f;
    public float duration = 0.1f;
}

/// <summary>
/// An animation state machine on one layer. With states and transitions it moves between its states
/// by itself, as its parameters (named bools and floats) say; <see cref="Play"/> switches state by
/// name at once, also to a state it does not define. When the entity also has a
/// <see cref="ClipPlayer"/>, a state shows as its clip, cross-faded in; the empty state fades every
/// clip out. A speed of 0 holds it and its clips; disabled, it no longer drives the entity.
/// States are known by the hash of their full path ("Base Layer.Run", <see cref="StringToHash"/>).
/// </summary>
public sealed class Animator : Component
{
    public string state = "";
    public float speed = 1f;
    public float crossFadeTime = 0.2f;
    public string layerName = "Base Layer";
    /// <summary>The state entered when the machine first becomes active; none when empty.</summary>
    public string defaultState = "";
    public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    public AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();

    private ClipPlayer? clipPlayer;
    private bool clipPlayerFetched;
    private float[] values = Array.Empty<float>();
    private int[] stateHashes = Array.Empty<int>();
    private int current = -1;
    private int next = -1;
    private AnimatorTransition? transition;
    private float transitionTime;
    private long transitionFrame;
    private bool prepared;

    public float StateTime { get; private set; }

    /// <summary>The engine's hash of a state's full path (32-bit FNV-1a of its characters).</summary>
    public static int StringToHash(string text)
    {
        uint hash = 2166136261u;
        for (int i = 0; i < text.Length; i++)
        {
            hash ^= text[i];
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    protected override void OnFirstActive()
    {
        if (defaultState.Length > 0 && state.Length == 0) Play(defaultState);
    }

    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        values = new float[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            AnimatorParameter p = parameters[i];
            values[i] = p.type == AnimatorParameterType.Bool ? (p.defaultBool ? 1f : 0f) : p.defaultFloat;
        }
        stateHashes = new int[states.Length];
        for (int i = 0; i < states.Length; i++) stateHashes[i] = StringToHash(layerName + "." + states[i].name);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) != 0f;

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    private void Set(string name, float value)
    {
        Prepare();
        int i = ParameterIndex(name);
        if (i >= 0) values[i] = value;
    }

    private float Get(string name)
    {
        Prepare();
        int i = ParameterIndex(name);
        return i >= 0 ? values[i] : 0f;
    }

    private int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (string.Equals(parameters[i].name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    // ---- states ----

    /// <summary>The full-path hash of the state being moved into on the layer, 0 when no transition runs.</summary>
    public int GetNextStateFullPathHash(int layer) => layer == 0 && next >= 0 ? stateHashes[next] : 0;

    /// <summary>The full-path hash of the current state on the layer, 0 when it is none of the defined states.</summary>
    public int GetCurrentStateFullPathHash(int layer) => layer == 0 && current >= 0 ? stateHashes[current] : 0;

    /// <summary>Whether a transition runs.</summary>
    public bool InTransition => next >= 0;

    /// <summary>Switches to a state at once, dropping a transition under way.</summary>
    public void Play(string stateName)
    {
        Prepare();
        next = -1;
        transition = null;
        if (state == stateName) return;
        int index = StateIndex(stateName);
        int previous = current;
        current = index;
        state = index >= 0 ? states[index].name : stateName;
        StateTime = 0f;
        ClipPlayer? clips = Clips();
        if (clips == null) return;
        if (stateName.Length == 0)
        {
            clips.FadeOutAll(crossFadeTime);
            return;
        }
        if (previous >= 0) clips.FadeOut(ClipOf(previous), crossFadeTime); // its clip may lie on another layer
        clips.CrossFade(index >= 0 ? ClipOf(index) : stateName, crossFadeTime);
    }

    private int StateIndex(string name)
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (string.Equals(states[i].name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private string ClipOf(int index) => states[index].clip.Length > 0 ? states[index].clip : states[index].name;

    private ClipPlayer? Clips()
    {
        if (!clipPlayerFetched)
        {
            clipPlayer = GetComponent<ClipPlayer>();
            clipPlayerFetched = true;
        }
        return clipPlayer;
    }

    protected override void OnEnabled()
    {
        ClipPlayer? clips = Clips();
        if (clips != null) clips.Paused = speed <= 0f;
    }

    protected override void OnDisabled()
    {
        ClipPlayer? clips = Clips();
        if (clips != null) clips.Paused = true;
    }

    protected override void OnFrame()
    {
        Prepare();
        ClipPlayer? clips = Clips();
        if (clips != null) clips.Paused = speed <= 0f;
        if (speed <= 0f) return;
        float dt = Time.DeltaTime * speed;
        StateTime += dt;
        if (transition != null)
        {
            transitionTime += dt;
            // A transition lasts at least until the next frame, so that it can be seen under way.
            if (transitionTime >= transition.duration && Time.FrameCount > transitionFrame)
            {
                current = next;
                state = states[current].name;
                StateTime = transitionTime;
                next = -1;
                transition = null;
            }
            return;
        }
        for (int i = 0; i < transitions.Length; i++)
        {
            AnimatorTransition t = transitions[i];
            bool fromHere = t.from.Length == 0 ? !string.Equals(t.to, state, StringComparison.Ordinal) : current >= 0 && string.Equals(t.from, state, StringComparison.Ordinal);
            if (!fromHere || !Holds(t)) continue;
            int target = StateIndex(t.to);
            if (target < 0) continue;
            transition = t;
            next = target;
            transitionTime = 0f;
            transitionFrame = Time.FrameCount;
            if (clips != null)
            {
                // One state shows at a time: the state left fades out, whatever layer its clip is on.
                if (current >= 0) clips.FadeOut(ClipOf(current), t.duration);
                clips.CrossFade(ClipOf(target), t.duration);
            }
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.exitTime >= 0f)
        {
            float length = current >= 0 && Clips() is { } clips ? clips.GetDuration(ClipOf(current)) : 0f;
            float played = length > 0f ? StateTime / length : 1f;
            if (played < t.exitTime) return false;
        }
        for (int i = 0; i < t.conditions.Length; i++)
        {
            AnimatorCondition c = t.conditions[i];
            int p = ParameterIndex(c.parameter);
            float v = p >= 0 ? values[p] : 0f;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                _ => v < c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }
}
