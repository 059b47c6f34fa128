/*
 * Supplies two track types whose mixers turn clip weights into effects on a bound target: one
 * switches an object on and off, the other plays sounds. The player creates a mixer per unmuted
 * track when it builds its graph, calls ProcessFrame at each evaluation with weights already set,
 * and calls OnStop at the end. A graph can be kept for the next play, so each mixer remembers the
 * target's starting state during a run and forgets it in OnStop.
 */
namespace Tamtiles.Engine;

public enum ActivationPostPlayback
{
    /// <summary>As the timeline left it (active when the last frame had a clip).</summary>
    LEAVE_AS_IS,
    ACTIVE,
    INACTIVE,
    /// <summary>Back to how it was when the timeline started.</summary>
    REVERT,
}

/// <summary>Makes its bound object active while one of its clips plays, inactive between them.</summary>
[Serializable]
public sealed class ActivationTrack : TimelineTrack<TimelineClip>
{
    public ActivationPostPlayback m_PostPlayback = ActivationPostPlayback.REVERT;

    public override Type BindingType => typeof(SceneObject);

    public override TimelineMixer CreateTrackMixer(int inputCount) => new Mixer(m_PostPlayback);

    private sealed class Mixer : TimelineMixer
    {
        private readonly ActivationPostPlayback _post;
        private bool? _initial;

        public Mixer(ActivationPostPlayback post) => _post = post;

        public override void ProcessFrame(in TimelineFrame frame, EngineObject? binding)
        {
            if (binding is not SceneObject o) return;
            // Must come before SetActive, so that REVERT gets the state from before the track's
            // first change.
            _initial ??= o.ActiveSelf;
            bool active = false;
            foreach (var input in InputList) active |= input.Weight > 0f;
            if (o.ActiveSelf != active) o.SetActive(active);
        }

        public override void OnStop(EngineObject? binding)
        {
            if (binding is not SceneObject o) return;
            // LEAVE_AS_IS gives null, as does REVERT when no frame reached a live object; the
            // pattern below then changes nothing.
            bool? state = _post switch
            {
                ActivationPostPlayback.ACTIVE => true,
                ActivationPostPlayback.INACTIVE => false,
                ActivationPostPlayback.REVERT => _initial,
                _ => null,
            };
            if (state is bool s && o.ActiveSelf != s) o.SetActive(s);
            _initial = null;
        }
    }
}

/// <summary>A sound on an audio track.</summary>
[Serializable]
public sealed class AudioTimelineClip : TimelineClip
{
    public AudioClip? m_Clip;
    public float m_Volume = 1f;
    public bool m_Loop;
}

/// <summary>
/// Plays its clips on the bound audio source: the clip with the highest weight sounds, from the point the
/// timeline is at, at its volume times its weight (so overlapping clips cross-fade).
/// </summary>
[Serializable]
public sealed class AudioTrack : TimelineTrack<AudioTimelineClip>
{
    public override Type BindingType => typeof(AudioSource);

    public override TimelineMixer CreateTrackMixer(int inputCount) => new Mixer();

    private sealed class Mixer : TimelineMixer
    {
        private TimelineInput? _sounding;
        /// <summary>
        /// Negative means not captured yet. The frames overwrite the source's volume, so scaling
        /// that value again would compound.
        /// </summary>
        private float _baseVolume = -1f;

        public override void ProcessFrame(in TimelineFrame frame, EngineObject? binding)
        {
            if (binding is not AudioSource source) return;
            if (_baseVolume < 0f) _baseVolume = source.m_Volume;
            TimelineInput? best = null;
            // Inputs are ordered by start, and the strict comparison keeps the earlier clip on a
            // tie: at 0.5 each, it still sounds.
            foreach (var input in InputList)
                if (input.Weight > 0f && input.Clip is AudioTimelineClip { m_Clip: not null } && (best is null || input.Weight > best.Weight)) best = input;
            if (best is null)
            {
                if (_sounding is not null) source.Stop();
                _sounding = null;
                return;
            }
            var clip = (AudioTimelineClip)best.Clip;
            source.m_Volume = _baseVolume * clip.m_Volume * best.Weight;
            // While paused, an evaluation may change the volume but starts no sound.
            if (!frame.Playing) return;
            // Restarts on a change of clip, or when the source fell silent unpaused with sound
            // still due. A 2 s sound that does not loop stays silent at local time 3.
            if (_sounding != best || !source.isPlaying && !source.isPaused && (clip.m_Loop || best.LocalTime < clip.m_Clip!.length))
            {
                source.Stop();
                source.m_Clip = clip.m_Clip;
                source.m_Loop = clip.m_Loop;
                source.Play();
                double length = clip.m_Clip!.length;
                // At local time 5, a looping 2 s sound starts at 1 s. The length check avoids a
                // remainder by zero, which is NaN.
                source.time = (float)(clip.m_Loop && length > 0 ? best.LocalTime % length : Math.Min(best.LocalTime, length));
                _sounding = best;
            }
        }

        public override void OnPause(EngineObject? binding, bool paused)
        {
            if (binding is not AudioSource source || _sounding is null) return;
            if (paused) source.Pause();
            else source.UnPause();
        }

        public override void OnStop(EngineObject? binding)
        {
            if (binding is AudioSource source)
            {
                if (_sounding is not null) source.Stop();
                if (_baseVolume >= 0f) source.m_Volume = _baseVolume;
            }
            _sounding = null;
            _baseVolume = -1f;
        }
    }
}
