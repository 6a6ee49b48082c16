namespace Services.Settings;

/// <summary>Marks the component behind the settings panel.</summary>
public interface ISettings
{
}
