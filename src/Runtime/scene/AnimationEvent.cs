using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

/// <summary>Receives an animation's sound events: the sound is stopped and started again through the game module.</summary>
public class AnimationEvent : Behaviour
{
    public Animation? m_Animation;
    public int m_soundId;

    static AnimationEvent() => AnimationEvents.Register<AnimationEvent>(nameof(PlaySound), static (c, e) => c.PlaySound(e.IntParameter));

    public void PlaySound(int soundId)
    {
        EngineLog.Log("AnimationEventPlaySound:" + soundId);
        m_soundId = soundId;
        GameSounds.Stop(soundId);
        GameSounds.Play(soundId);
    }
}
