using System.Globalization;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;

/// <summary>Plays one clip at a set volume through the audio source of its own object. Call <see cref="Init"/> first.</summary>
public sealed class AudioTool : Behaviour
{
    public AudioSource? m_audioSource;
    public AudioClip? AudioClip;
    public float Volume = 1f;

    public void Init() => m_audioSource = GameObject.GetComponent<AudioSource>();

    public void PlaySound()
    {
        if (AudioClip == null)
        {
            EngineLog.LogError("音效文件为空");
            return;
        }
        if (m_audioSource == null)
        {
            Log.Error("AudioTool.PlaySound before Init");
            return;
        }
        m_audioSource.Clip = AudioClip;
        m_audioSource.Volume = Volume;
        EngineLog.Log("当前音量:" + Volume.ToString(CultureInfo.InvariantCulture));
        m_audioSource.Play();
    }
}
