/*
 * Turns button presses into scale requests for the engine's scalable buffers and prints what came
 * of them. Update changes the requested scales, hands them to ResizeBuffers only after a press,
 * then calls DetermineResolution, which collects frame timings and rewrites the text. The printed
 * resolution is worked out from the factors ScalableBufferManager reports, not from the scales
 * kept here, so a difference between the two shows on screen.
 */
using System.Globalization;
using UnusedInVesk;
using Vantor;
using Vantor.Profiling;
using Vantor.UI;

/// <summary>
/// A test bench for dynamic resolution: "Fire1" lowers both scale factors by their steps, "Fire2" raises them,
/// within their bounds, and the scalable buffers follow; the text shows the scales, the scaled resolution, the
/// engine's factors and the frame times.
/// </summary>
public class DynamicResolutionTest : Behaviour
{
    public Text? screenText;
    public FrameTiming[] frameTimings = new FrameTiming[3];
    public float maxResolutionWidthScale = 1f;
    public float maxResolutionHeightScale = 1f;
    public float minResolutionWidthScale = 0.5f;
    public float minResolutionHeightScale = 0.5f;
    public float scaleWidthIncrement = 0.1f;
    public float scaleHeightIncrement = 0.1f;
    public float m_widthScale = 1f;
    public float m_heightScale = 1f;
    public uint m_frameCount;
    public const int kNumFrameTimings = 2;
    public double m_gpuFrameTime;
    public double m_cpuFrameTime;

    protected override void Start()
    {
        var (width, height) = ScaledResolution();
        SetText(string.Format(CultureInfo.InvariantCulture, "Scale: {0:F3}x{1:F3}\nResolution: {2}x{3}\n", m_widthScale, m_heightScale, width, height));
    }

    protected override void Update()
    {
        bool changed = false;
        if (Input.GetButtonDown("Fire1"))
        {
            // The step is cut off at the lower bound: from 0.55 a step of 0.1 gives 0.5, not 0.45.
            m_widthScale = Math.Max(minResolutionWidthScale, m_widthScale - scaleWidthIncrement);
            m_heightScale = Math.Max(minResolutionHeightScale, m_heightScale - scaleHeightIncrement);
            changed = true;
        }

        // Not an else branch: with both buttons pressed in one frame the scales go down and then
        // up, so from the lower bound of 0.5 they end at 0.6.
        if (Input.GetButtonDown("Fire2"))
        {
            m_widthScale = Math.Min(maxResolutionWidthScale, m_widthScale + scaleWidthIncrement);
            m_heightScale = Math.Min(maxResolutionHeightScale, m_heightScale + scaleHeightIncrement);
            changed = true;
        }

        if (changed)
        {
            ScalableBufferManager.ResizeBuffers(m_widthScale, m_heightScale);
        }

        DetermineResolution();
    }

    private void DetermineResolution()
    {
        m_frameCount++;
        // The first two frames only count, so both times stay 0 until the third.
        if (m_frameCount > 2)
        {
            FrameTimingManager.CaptureFrameTimings();
            // When no timing is returned, the times of the last successful read stay on display.
            if (FrameTimingManager.GetLatestTimings(kNumFrameTimings, frameTimings) > 0)
            {
                m_cpuFrameTime = frameTimings[0].CpuFrameTime;
                m_gpuFrameTime = frameTimings[0].GpuFrameTime;
            }
        }

        var (width, height) = ScaledResolution();
        SetText(string.Format(CultureInfo.InvariantCulture,
            "Scale: {0:F3}x{1:F3}\nResolution: {2}x{3}\nScaleFactor: {4:F3}x{5:F3}\nGPU: {6:F3} CPU: {7:F3}",
            m_widthScale, m_heightScale, width, height, ScalableBufferManager.WidthScaleFactor, ScalableBufferManager.HeightScaleFactor,
            m_gpuFrameTime, m_cpuFrameTime));
    }

    private static (int Width, int Height) ScaledResolution()
    {
        var resolution = Screen.CurrentResolution;
        return (DiagnosticsText.ScaledSize(resolution.Width, ScalableBufferManager.WidthScaleFactor),
            DiagnosticsText.ScaledSize(resolution.Height, ScalableBufferManager.HeightScaleFactor));
    }

    private void SetText(string text)
    {
        // Without a living text component the update is dropped, and the scaling still works.
        if (EngineObject.IsAlive(screenText))
        {
            screenText.Value = text;
        }
    }
}
