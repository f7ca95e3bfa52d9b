namespace SnapLoop.Platform.Input;

/// <summary>Fills a frame's raw input: the device backend reads the hardware, the scripted source plays a script.</summary>
public interface IInputSource
{
    /// <summary>Updates <paramref name="sample"/> (which still holds the previous frame's held state) for the new frame.</summary>
    void Sample(InputSample sample, int frame);
}
