/*
 * Supplies input tests with one action asset as JSON text and with helpers to drive it and watch
 * it. A test loads GameActions through the engine's own reader, passes the resulting asset to
 * ListenToAll, then presses keys and compares the returned list with the lines it expects. The
 * listeners write through Describe, so the expected lines must follow its format. ListenToAll has
 * to run before the input it is meant to catch, because calls made earlier are not written down.
 */
using System.Globalization;
using SkitterPanic.Engine.Input;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Input;

/// <summary>An asset shaped like the game's: skill keys, a move stick of arrows and WASD, and a second map that reuses the keys.</summary>
internal static class InputFixtures
{
    /// <summary>
    /// Must stay equal to the "id" of firstSkill in the Skills map of GameActions. It is a separate
    /// copy of that text, so a change to one needs the same change to the other.
    /// </summary>
    public const string FirstSkillId = "6b1f7a52-0c3e-4d1e-9a51-2f6f3d8c1a01";

    /// <summary>
    /// Rows depend on their order and on each other. A row with isComposite true starts a stick,
    /// and the part rows after it (up, down, left, right) belong to it until the next composite, so
    /// moving a part changes its stick. Bindings name their action by text, so renaming an action
    /// means changing its bindings too. Key 2 is bound both to secondSkill in Skills and to Dash in
    /// Player, and firstSkill has two bindings, key 1 and the gamepad's south button. Space carries
    /// two groups in one string, split by a semicolon. The indentation before the closing quotes is
    /// stripped from each line.
    /// </summary>
    public const string GameActions = """
        {
          "name": "GameControls",
          "maps": [
            {
              "name": "Skills",
              "id": "0d3a1c8e-5f41-4b0b-8d8e-41a1b2c3d401",
              "actions": [
                { "name": "firstSkill", "type": "Button", "id": "6b1f7a52-0c3e-4d1e-9a51-2f6f3d8c1a01", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                { "name": "secondSkill", "type": "Button", "id": "6b1f7a52-0c3e-4d1e-9a51-2f6f3d8c1a02", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                { "name": "thirdSkill", "type": "Button", "id": "6b1f7a52-0c3e-4d1e-9a51-2f6f3d8c1a03", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
              ],
              "bindings": [
                { "name": "", "id": "a0000000-0000-4000-8000-000000000001", "path": "<Keyboard>/1", "interactions": "", "processors": "", "groups": "Keyboard", "action": "firstSkill", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "a0000000-0000-4000-8000-000000000002", "path": "<Keyboard>/2", "interactions": "", "processors": "", "groups": "Keyboard", "action": "secondSkill", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "a0000000-0000-4000-8000-000000000003", "path": "<Keyboard>/3", "interactions": "", "processors": "", "groups": "Keyboard", "action": "thirdSkill", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "a0000000-0000-4000-8000-000000000004", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "firstSkill", "isComposite": false, "isPartOfComposite": false }
              ]
            },
            {
              "name": "Player",
              "id": "0d3a1c8e-5f41-4b0b-8d8e-41a1b2c3d402",
              "actions": [
                { "name": "Move", "type": "Value", "id": "7c000000-0000-4000-8000-000000000001", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true },
                { "name": "Dash", "type": "Button", "id": "7c000000-0000-4000-8000-000000000002", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
              ],
              "bindings": [
                { "name": "Arrow Keys", "id": "b0000000-0000-4000-8000-000000000001", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
                { "name": "up", "id": "b0000000-0000-4000-8000-000000000002", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "down", "id": "b0000000-0000-4000-8000-000000000003", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "left", "id": "b0000000-0000-4000-8000-000000000004", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "right", "id": "b0000000-0000-4000-8000-000000000005", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "WASD", "id": "b0000000-0000-4000-8000-000000000006", "path": "2DVector(mode=2)", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
                { "name": "up", "id": "b0000000-0000-4000-8000-000000000007", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keys", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "down", "id": "b0000000-0000-4000-8000-000000000008", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keys", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "left", "id": "b0000000-0000-4000-8000-000000000009", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keys", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "right", "id": "b0000000-0000-4000-8000-00000000000a", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keys", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                { "name": "", "id": "b0000000-0000-4000-8000-00000000000b", "path": "<Keyboard>/2", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Dash", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "b0000000-0000-4000-8000-00000000000c", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "Keyboard;Keys", "action": "Dash", "isComposite": false, "isPartOfComposite": false }
              ]
            }
          ],
          "controlSchemes": [
            { "name": "Keyboard", "bindingGroup": "Keyboard", "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false } ] },
            { "name": "Gamepad", "bindingGroup": "", "devices": [] }
          ]
        }
        """;

    /// <summary>Subscribes to every phase of every action of the asset and writes each call down.</summary>
    public static List<string> ListenToAll(IInputActionAsset asset)
    {
        // The handlers below keep adding to this same list after the method has returned. A test
        // can therefore hold on to it, send input and read the new lines without asking again.
        var calls = new List<string>();
        // Walks the actions of all maps as the asset enumerates them. Only actions present now get
        // handlers, and calling the method twice on one asset gives two lists that both fill.
        foreach (var action in asset)
        {
            // Each phase has its own event, so all three are needed to see a whole press. The text
            // is made at once, while the callback runs, so the list holds strings and not contexts
            // that would be read later.
            action.Started += context => calls.Add(Describe(context));
            action.Performed += context => calls.Add(Describe(context));
            action.Canceled += context => calls.Add(Describe(context));
        }
        return calls;
    }

    /// <summary>
    /// Writes name, phase and both value components with at most three decimals and no trailing
    /// zeros: a value of (0.70710677, 1) ends the line as "0.707,1". The invariant culture keeps
    /// the decimal point a point on a machine whose culture writes a comma, which would otherwise
    /// blur with the comma between X and Y.
    /// </summary>
    public static string Describe(InputActionCallbackContext context) =>
        string.Create(CultureInfo.InvariantCulture, $"{context.Action.Name} {context.Phase} {context.Value.X:0.###},{context.Value.Y:0.###}");

    /// <summary>
    /// Sets the key down and up again before returning. A test that needs the key held, or needs
    /// something to run between the two changes, calls SetKey itself.
    /// </summary>
    public static void Press(this InputSystem input, string key)
    {
        input.SetKey(key, true);
        input.SetKey(key, false);
    }
}
