using Engine.Scene;

/// <summary>Receives a character animation's footstep events and plays their sound through the game module.</summary>
public class CharactorAnimationEvent : Behaviour
{
    static CharactorAnimationEvent() => AnimationEvents.Register<CharactorAnimationEvent>(nameof(SoleFall), static (c, e) => c.SoleFall(e.IntParameter));

    public void SoleFall(int soundId) => GameSounds.Play(soundId);
}
