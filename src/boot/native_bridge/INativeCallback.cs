namespace Tickroom.Boot;

/// <summary>Receives the native SDK's messages, on any thread.</summary>
public interface INativeCallback
{
    void OnNativeMessage(string result);
}
