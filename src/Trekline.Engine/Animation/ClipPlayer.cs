using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Plays named clips on the entities below its own: every late step it advances the playing clips,
/// samples their keys and writes the local rotations (and positions) of the animated entities.
/// Within a layer the clips are mixed by their weights, which cross-fades ramp up and down; a
/// layer covers the layers under it by its total weight (at most 1), bone by bone, so a clip only
/// takes over the entities it has tracks for. Entities no clip plays stand in their rest pose.
/// The entities are looked up once, when the player first becomes active or first plays; after
/// that a frame allocates nothing. With <see cref="ApplicationSettings.ReducedMotion"/> the
/// looping clips (a run, an idle pose) keep only <see cref="calmSwing"/> of their swing about the
/// middle of it: the same posture, a calmer bob.
/// </summary>
public sealed class ClipPlayer : Component, ISettingsCheck
{
    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    /// <summary>With reduced motion, the share (0 to 1) of their swing that looping clips keep.</summary>
    public float calmSwing = 0.4f;

    private bool bound;
    private bool atRest = true;
    private Transform[] bones = Array.Empty<Transform>();
    private Vector3[] restPositions = Array.Empty<Vector3>();
    private Quaternion[] restRotations = Array.Empty<Quaternion>();
    private Vector3[] posePositions = Array.Empty<Vector3>();
    private Quaternion[] poseRotations = Array.Empty<Quaternion>();
    private Vector4[] layerRotations = Array.Empty<Vector4>();
    private Vector3[] layerPositions = Array.Empty<Vector3>();
    private float[] layerWeights = Array.Empty<float>();

    /// <summary>
    /// When set, entities that no clip plays keep the pose they were last given instead of going
    /// back to their rest pose, and a one-shot clip ends posed at its last frame: what a clip
    /// does to an object (a crate knocked apart) stays done.
    /// </summary>
    public bool keepPoseWhenStopped;

    /// <summary>While paused, clip times and fades stand still and the pose is held.</summary>
    public bool Paused { get; set; }

    public SettingsFault? CheckSettings()
    {
        if (!(calmSwing >= 0f && calmSwing <= 1f)) return new SettingsFault(nameof(calmSwing), "must lie between 0 and 1");
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip clip = clips[i];
            if (clip == null || string.IsNullOrEmpty(clip.name)) return new SettingsFault($"clips[{i}].name", "every clip needs a name");
            for (int j = 0; j < i; j++)
            {
                if (clips[j].name == clip.name) return new SettingsFault($"clips[{i}].name", $"another clip is named \"{clip.name}\"");
            }
            for (int k = 0; k < clip.tracks.Length; k++)
            {
                string? problem = clip.tracks[k]?.Problem() ?? (clip.tracks[k] == null ? "a track is missing" : null);
                if (problem != null) return new SettingsFault($"clips[{i}].tracks[{k}]", problem);
            }
        }
        return null;
    }

    protected override void OnFirstActive() => Bind();

    protected override void OnLateFrame()
    {
        if (!bound) return;
        if (!Paused) Advance(Time.DeltaTime);
        Apply();
        if (keepPoseWhenStopped) StopFinishedOneShots();
    }

    /// <summary>Poses the entities now from the playing clips at their current times.</summary>
    public void Sample()
    {
        Bind();
        Apply();
    }

    // ---- looking up and controlling clips ----

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i].name == name) return clips[i];
        }
        return null;
    }

    /// <summary>Whether the clip plays, fading out included.</summary>
    public bool IsPlaying(string name) => GetClip(name)?.playing ?? false;

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying()
    {
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i].playing) return true;
        }
        return false;
    }

    /// <summary>The clip's weight in its layer now (0 when it does not play).</summary>
    public float GetWeight(string name) => GetClip(name)?.weight ?? 0f;

    /// <summary>The clip's playing time in seconds, before its wrap mode folds it into the clip.</summary>
    public float GetTime(string name) => GetClip(name)?.time ?? 0f;

    /// <summary>The clip's length in seconds (0 before its bones were bound, or without such a clip).</summary>
    public float GetDuration(string name)
    {
        AnimationClip? clip = GetClip(name);
        if (clip == null) return 0f;
        Bind();
        return clip.duration;
    }

    public void SetSpeed(string name, float speed)
    {
        AnimationClip? clip = GetClip(name);
        if (clip != null) clip.speed = speed;
    }

    /// <summary>Plays the default clip (the first one); false without clips.</summary>
    public bool Play() => clips.Length > 0 && Play(clips[0].name);

    /// <summary>
    /// Plays the clip at full weight and stops the other clips of its layer at once. A clip that
    /// already plays goes on from where it is; one that does not starts from its beginning.
    /// </summary>
    public bool Play(string name)
    {
        AnimationClip? clip = GetClip(name);
        if (clip == null) return false;
        Bind();
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip other = clips[i];
            if (other != clip && other.layer == clip.layer) StopClip(other);
        }
        if (!clip.playing) clip.time = 0f;
        clip.playing = true;
        clip.weight = 1f;
        clip.targetWeight = 1f;
        return true;
    }

    /// <summary>
    /// Fades the clip in over <paramref name="fadeLength"/> seconds while the other clips of its
    /// layer fade out at the same rate. A clip that does not play starts from its beginning; so
    /// does a finished one-shot that was fading out.
    /// </summary>
    public bool CrossFade(string name, float fadeLength)
    {
        AnimationClip? clip = GetClip(name);
        if (clip == null) return false;
        Bind();
        float rate = fadeLength > 0f ? 1f / fadeLength : float.PositiveInfinity;
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip other = clips[i];
            if (other == clip || other.layer != clip.layer || !other.playing) continue;
            FadeClip(other, rate);
        }
        if (!clip.playing)
        {
            clip.playing = true;
            clip.time = 0f;
            clip.weight = 0f;
        }
        else if (clip.targetWeight <= 0f && clip.wrapMode != WrapMode.Loop)
        {
            clip.time = 0f;
        }
        clip.targetWeight = 1f;
        clip.fadeRate = rate;
        if (float.IsPositiveInfinity(rate)) clip.weight = 1f;
        return true;
    }

    /// <summary>Puts every clip back to its beginning.</summary>
    public void Rewind()
    {
        for (int i = 0; i < clips.Length; i++) clips[i].time = 0f;
    }

    /// <summary>Puts the clip back to its beginning, if it plays.</summary>
    public void Rewind(string name)
    {
        AnimationClip? clip = GetClip(name);
        if (clip != null) clip.time = 0f;
    }

    /// <summary>Fades the clip out over <paramref name="fadeLength"/> seconds (at once when 0); it stops when its weight is gone.</summary>
    public void FadeOut(string name, float fadeLength)
    {
        AnimationClip? clip = GetClip(name);
        if (clip != null && clip.playing) FadeClip(clip, fadeLength > 0f ? 1f / fadeLength : float.PositiveInfinity);
    }

    /// <summary>Fades every playing clip out over <paramref name="fadeLength"/> seconds.</summary>
    public void FadeOutAll(float fadeLength)
    {
        float rate = fadeLength > 0f ? 1f / fadeLength : float.PositiveInfinity;
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i].playing) FadeClip(clips[i], rate);
        }
    }

    public void Stop(string name)
    {
        AnimationClip? clip = GetClip(name);
        if (clip != null) StopClip(clip);
    }

    /// <summary>Stops every clip at once.</summary>
    public void Stop()
    {
        for (int i = 0; i < clips.Length; i++) StopClip(clips[i]);
    }

    private static void StopClip(AnimationClip clip)
    {
        clip.playing = false;
        clip.weight = 0f;
        clip.targetWeight = 0f;
        clip.time = 0f;
    }

    private static void FadeClip(AnimationClip clip, float rate)
    {
        if (float.IsPositiveInfinity(rate))
        {
            StopClip(clip);
            return;
        }
        clip.targetWeight = 0f;
        clip.fadeRate = rate;
    }

    // ---- binding the bones ----

    /// <summary>
    /// Looks up the animated entities and keeps their rest pose; once. It happens by itself at the
    /// first activation or play; a pooled object calls it when it is made, so play allocates nothing.
    /// </summary>
    public void Bind()
    {
        if (bound) return;
        bound = true;
        var found = new List<Transform>();
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip clip = clips[i];
            float last = 0f;
            foreach (BoneTrack track in clip.tracks)
            {
                track.keyRotations = new Quaternion[track.rotations.Length];
                for (int k = 0; k < track.rotations.Length; k++) track.keyRotations[k] = MathUtil.Euler(track.rotations[k]);
                track.ComputeMean();
                if (track.times.Length > 0) last = MathF.Max(last, track.times[^1]);
                Transform? bone = Transform.Find(track.bone);
                if (bone == null)
                {
                    track.boneIndex = -1;
                    Entity.World?.Log.Warning($"ClipPlayer on '{Entity.Path}': clip \"{clip.name}\" moves '{track.bone}', which is not below it");
                    continue;
                }
                int index = found.IndexOf(bone);
                if (index < 0)
                {
                    index = found.Count;
                    found.Add(bone);
                }
                track.boneIndex = index;
            }
            clip.duration = clip.length > 0f ? clip.length : last;
        }
        int n = found.Count;
        bones = found.ToArray();
        restPositions = new Vector3[n];
        restRotations = new Quaternion[n];
        posePositions = new Vector3[n];
        poseRotations = new Quaternion[n];
        layerRotations = new Vector4[n];
        layerPositions = new Vector3[n];
        layerWeights = new float[n];
        for (int b = 0; b < n; b++)
        {
            restPositions[b] = bones[b].LocalPosition;
            restRotations[b] = bones[b].LocalRotation;
        }
    }

    // ---- a frame ----

    /// <summary>Moves the playing clips on by <paramref name="dt"/> seconds: times, fades, the end of one-shots.</summary>
    private void Advance(float dt)
    {
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip clip = clips[i];
            if (!clip.playing) continue;
            clip.time += dt * clip.speed;
            if (clip.weight != clip.targetWeight)
            {
                clip.weight = MathUtil.MoveTowards(clip.weight, clip.targetWeight, clip.fadeRate * dt);
            }
            if (clip.targetWeight <= 0f && clip.weight <= 0f) StopClip(clip);
            else if (clip.wrapMode == WrapMode.Once && (clip.time >= clip.duration || clip.time < 0f) && !keepPoseWhenStopped) StopClip(clip);
        }
    }

    /// <summary>Stops the one-shots that reached their end this frame, once their last frame is posed.</summary>
    private void StopFinishedOneShots()
    {
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip clip = clips[i];
            if (clip.playing && clip.wrapMode == WrapMode.Once && (clip.time >= clip.duration || clip.time < 0f)) StopClip(clip);
        }
    }

    /// <summary>Samples the playing clips, layer by layer over the rest pose, and poses the bones.</summary>
    private void Apply()
    {
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int i = 0; i < clips.Length; i++)
        {
            AnimationClip clip = clips[i];
            if (!clip.playing) continue;
            if (clip.layer < lowest) lowest = clip.layer;
            if (clip.layer > highest) highest = clip.layer;
        }
        if (lowest > highest)
        {
            if (!atRest && !keepPoseWhenStopped) WritePose(restPositions, restRotations);
            atRest = true;
            return;
        }

        int n = bones.Length;
        float calm = Entity.World?.Application.ReducedMotion == true ? calmSwing : 1f;
        Array.Copy(restPositions, posePositions, n);
        Array.Copy(restRotations, poseRotations, n);
        for (int layer = lowest; layer <= highest; layer++)
        {
            bool any = false;
            for (int i = 0; i < clips.Length; i++)
            {
                AnimationClip clip = clips[i];
                if (!clip.playing || clip.layer != layer || clip.weight <= 0f) continue;
                if (!any)
                {
                    Array.Clear(layerWeights);
                    Array.Clear(layerRotations);
                    Array.Clear(layerPositions);
                    any = true;
                }
                Accumulate(clip, clip.wrapMode == WrapMode.Loop ? calm : 1f);
            }
            if (!any) continue;
            for (int b = 0; b < n; b++)
            {
                float w = layerWeights[b];
                if (w <= 0f) continue;
                Vector4 sum = layerRotations[b];
                Quaternion key = Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W));
                Quaternion rotation = restRotations[b] * key;
                Vector3 position = restPositions[b] + layerPositions[b] / w;
                if (w >= 1f)
                {
                    poseRotations[b] = rotation;
                    posePositions[b] = position;
                }
                else
                {
                    poseRotations[b] = Quaternion.Slerp(poseRotations[b], rotation, w);
                    posePositions[b] = Vector3.Lerp(posePositions[b], position, w);
                }
            }
        }
        WritePose(posePositions, poseRotations);
        atRest = false;
    }

    /// <summary>
    /// Adds a clip's sampled keys, by its weight, to the layer's sums; a <paramref name="swing"/>
    /// below 1 draws each sample that far towards the track's mean pose.
    /// </summary>
    private void Accumulate(AnimationClip clip, float swing)
    {
        float t = clip.LocalTime();
        float w = clip.weight;
        foreach (BoneTrack track in clip.tracks)
        {
            int b = track.boneIndex;
            if (b < 0) continue;
            int k = Segment(track.times, t, clip.smooth, out float f);
            Quaternion q = Quaternion.Identity;
            if (track.keyRotations.Length > 0)
            {
                q = f > 0f ? Quaternion.Slerp(track.keyRotations[k], track.keyRotations[k + 1], f) : track.keyRotations[k];
                if (swing < 1f) q = Quaternion.Slerp(track.meanRotation, q, swing);
            }
            Vector4 qv = new(q.X, q.Y, q.Z, q.W);
            Vector4 sum = layerRotations[b];
            if (Vector4.Dot(sum, qv) < 0f) qv = -qv; // the same turn the short way round
            layerRotations[b] = sum + qv * w;
            if (track.positions.Length > 0)
            {
                Vector3 p = f > 0f ? Vector3.Lerp(track.positions[k], track.positions[k + 1], f) : track.positions[k];
                if (swing < 1f) p = Vector3.Lerp(track.meanPosition, p, swing);
                layerPositions[b] += p * w;
            }
            layerWeights[b] += w;
        }
    }

    /// <summary>The key at or before <paramref name="t"/> and how far it is (0…1) towards the next; 0 past the ends.</summary>
    private static int Segment(float[] times, float t, bool smooth, out float f)
    {
        f = 0f;
        int last = times.Length - 1;
        if (t <= times[0]) return 0;
        if (t >= times[last]) return last;
        int k = 0;
        while (k < last - 1 && times[k + 1] <= t) k++;
        f = (t - times[k]) / (times[k + 1] - times[k]);
        if (smooth) f = f * f * (3f - 2f * f);
        return k;
    }

    private void WritePose(Vector3[] positions, Quaternion[] rotations)
    {
        for (int b = 0; b < bones.Length; b++)
        {
            Transform bone = bones[b];
            if (bone.LocalPosition != positions[b]) bone.LocalPosition = positions[b];
            if (bone.LocalRotation != rotations[b]) bone.LocalRotation = rotations[b];
        }
    }
}
