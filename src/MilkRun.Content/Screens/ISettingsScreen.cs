namespace MilkRun.Content.Screens;

/// <summary>The program's settings screen, opened over whatever screen is showing; the host registers it with the engine's services.</summary>
public interface ISettingsScreen
{
    void Open();
}
