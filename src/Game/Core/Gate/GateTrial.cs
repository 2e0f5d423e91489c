using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Gate;

/// <summary>
/// How often a child gets through the gate by chance: the gate is opened again and again, and each time
/// a seeded random finger taps anywhere on the screen a few times, then random keys are typed (the
/// digits, Return and Backspace, the keys that do something on the gate), until the gate closes.
/// Returns how many openings passed.
/// </summary>
public static class GateTrial
{
    /// <summary>Taps of the finger before the keys take over.</summary>
    public const int FingerTaps = 12;
    private const string Keys = "0123456789\r\b";

    public static int Run(HeadlessHost host, int openings, int seed)
    {
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        var random = new Random(seed);
        var gate = ParentalGate.Of(runtime);
        bool closed = false, passed = false;
        Action pass = () => { closed = true; passed = true; };
        Action fail = () => closed = true;
        int passes = 0;
        for (int i = 0; i < openings; i++)
        {
            closed = passed = false;
            ParentalGate.Ask(pass, fail);
            for (int press = 0; !closed; press++)
            {
                if (press < FingerTaps)
                {
                    var at = new Vector2((float)random.NextDouble() * runtime.Screen.width, (float)random.NextDouble() * runtime.Screen.height);
                    host.ClickScreen(at);
                }
                else
                {
                    runtime.Input.QueueTyped(Keys[random.Next(Keys.Length)]);
                    host.Step();
                }
            }
            if (passed) passes++;
        }
        return passes;
    }

    public static string Line(int passed, int openings) => $"gate trial: {passed} of {openings} openings passed";
}
