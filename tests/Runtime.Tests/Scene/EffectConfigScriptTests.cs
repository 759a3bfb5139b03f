/*
 * Checks how EffectConfigScript turns part_type and custom_part into the anchor name in part.
 */
using Engine.Testing;
using zk;
using static zk.EffectConfigScript;

namespace Runtime.Tests.Scene;

public sealed class EffectConfigScriptTests
{
    /// <summary>
    /// The "x" rows show that Foot, Center and Head ignore custom_part, while Custom and the
    /// undeclared value 7 return it unchanged, even when empty.
    /// </summary>
    public static TheoryData<ePartType, string, string> Parts => new()
    {
        { ePartType.Foot, "x", "T_Foot" },
        { ePartType.Center, "x", "T_Chest" },
        { ePartType.Head, "x", "T_Head" },
        { ePartType.Custom, "T_Hand", "T_Hand" },
        { ePartType.Custom, "", "" },
        { (ePartType)7, "T_Tail", "T_Tail" },
    };

    [Theory, MemberData(nameof(Parts))]
    public void PartNamesTheAnchorNode(ePartType type, string custom, string expected)
    {
        using var w = new HeadlessWorld();
        var c = w.Create("fx").AddComponent<EffectConfigScript>();
        // Defaults are read before the assignments below overwrite part_type.
        Assert.Equal(ePartType.Foot, c.part_type);
        Assert.True(c.ablity_change_forward);
        Assert.Equal(eSkillType.Role, c.skillType);
        c.part_type = type;
        c.custom_part = custom;
        Assert.Equal(expected, c.part);
    }
}
