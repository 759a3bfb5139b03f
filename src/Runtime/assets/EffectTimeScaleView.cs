using Engine.Scene;

namespace zk;

/// <summary>Drives the global time scale from an effect's curve; the pool front removes it from objects it takes back.</summary>
public class EffectTimeScaleView : Behaviour
{
}
