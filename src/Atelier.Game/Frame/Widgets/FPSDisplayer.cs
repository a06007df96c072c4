/*
 * Shows a smoothed frame rate as a whole number, worked out each update from unscaled time so that
 * time scaling does not distort it.
 */
using System.Globalization;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

public sealed class FPSDisplayer : Component
{
    public Text? textFPS;
    public float deltaTime;
    public float fps;

    protected override void Update()
    {
        // Each frame moves the average a tenth of the way: from 0.020 s, a 0.030 s frame gives
        // 0.021 s, shown as 48.
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        // a zero first frame would read as infinity
        fps = deltaTime > 1e-6f ? 1f / deltaTime : 0f;
        if (textFPS is not null) textFPS.text = string.Format(CultureInfo.InvariantCulture, "{0:0.}", fps);
    }
}
