using Engine.Rendering;
using Engine.Scene;

namespace zk;

/// <summary>Authored settings of an effect template, read by the game module: placement, anchor, camera life, time scale, skill type.</summary>
public class EffectConfigScript : Behaviour
{
    public enum ePosType { Default = 0, Camp_Center = 1, Area_Center = 2, World_Center = 3, Row_Center = 4, Col_Center = 5 }

    public enum ePartType { Foot = 0, Center = 1, Head = 2, Custom = 3 }

    public enum eCameraLifeType { Effect = 0, Camera = 1, Custom = 2 }

    public enum eSkillType { Role = 1, Artifact = 2 }

    public enum eEffectType { Q = 0, S = 1, H = 2, Other = 3 }

    public ePosType pos_type = ePosType.Default;
    public ePartType part_type = ePartType.Foot;
    public string custom_part = "";
    public bool follow;
    /// <summary>Seconds.</summary>
    public float total_time;
    public eCameraLifeType camera_life_type = eCameraLifeType.Effect;
    public float camera_custom_life;
    public bool hide_scene;
    public bool ablity_change_forward = true;
    public float deley_time;
    public bool loop;
    public AnimationCurve? timescale_curve;
    public bool cut_char_anim_time;
    public bool hide_skill_target;
    public eSkillType skillType = eSkillType.Role;
    public string? args;

    /// <summary>The anchor node on a character that the effect sits on.</summary>
    public string part => part_type switch
    {
        ePartType.Foot => "T_Foot",
        ePartType.Center => "T_Chest",
        ePartType.Head => "T_Head",
        _ => custom_part,
    };
}
