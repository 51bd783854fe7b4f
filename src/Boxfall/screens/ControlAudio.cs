using Boxfall.Platform;

namespace Boxfall;

/// <summary>Sound or music switch; its state is not saved.</summary>
public sealed class ControlAudio : Behaviour
{
    public string On = null!;
    public string Off = null!;
    public bool isON = true;
    public bool isMusic;
    public Node Audio = null!;
    public Picture picture = null!;

    public override void Start()
    {
        isON = true;
        Audio?.Show();
        if (picture != null) picture.Sprite = On;
    }

    public void TurnOnOff()
    {
        bool was = isON;
        isON = !isON;
        if (was)
        {
            if (isMusic) Audio?.Get<AudioPlayer>()?.Stop();
            Audio?.Hide();
            if (picture != null) picture.Sprite = Off;
        }
        else
        {
            Audio?.Show();
            if (isMusic) Audio?.Get<AudioPlayer>()?.Play();
            if (picture != null) picture.Sprite = On;
        }
    }
}
