namespace MilkRun.Desktop.Settings;

/// <summary>4× multisampling: automatic leaves it off on software rendering, where it costs half the frame.</summary>
public enum MultisamplingMode
{
    Automatic,
    On,
    Off,
}
