/*
 * Plays a scenario script against a session, with the script held as a lazy iterator. Each Step
 * resumes that iterator, which parses and executes lines until one asks for a frame, and then Step
 * plays the frame. Lines that take no time therefore all act before the same next frame. The
 * iterator records the current line's number and text, which Error and the game-fault handler use
 * to name the line at fault. The first failure ends the run for good and decides the exit code.
 */
using System.Numerics;
using System.Reflection;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Platform;



using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Scenario;

/// <summary>Saves what the window shows; only the window host has one.</summary>
public interface IScreenshotTaker
{
    /// <exception cref="IOException">The picture could not be written.</exception>
    void SaveScreenshot(string path);
}

/// <summary>Where a script runs: headless (test affordances allowed) or in the window (screenshots allowed).</summary>
public sealed record ScriptRunOptions
{
    /// <summary>
    /// Opens var and pref when true and screenshot when false; it is true unless the host says
    /// otherwise.
    /// </summary>
    public bool Headless { get; init; } = true;

    /// <summary>
    /// Null refuses screenshot lines even when Headless is false.
    /// </summary>
    public IScreenshotTaker? Screenshots { get; init; }

    /// <summary>Dumps without a file go here.</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;

    /// <summary>Warnings about lines that ran but had no effect.</summary>
    public TextWriter Warnings { get; init; } = TextWriter.Null;

    public DumpWriter Dumps { get; init; } = new();

    /// <summary>The game's data folder, which holds its saved data: no dump goes there. Null where the game keeps none.</summary>
    public string? DataFolder { get; init; }
}

/// <summary>
/// Runs a scenario script against a session, one frame per <see cref="Step"/>: each frame is
/// 1/60 s of real time, whatever the pace of the caller.
/// </summary>
public sealed class ScriptRunner
{
    public const float FrameSeconds = GameClock.FrameSeconds;

    private readonly IScriptable _session;
    private readonly IReadOnlyList<string> _lines;
    private readonly ScriptRunOptions _options;
    /// <summary>
    /// The script's position: each true it yields is a request for one frame, and the code after
    /// that yield runs at the next Step.
    /// </summary>
    private readonly IEnumerator<bool> _steps;
    /// <summary>
    /// The axes of the latest stick line, or null before the first one; they stay in force until
    /// another stick line changes them.
    /// </summary>
    private Vector2? _heldStick;
    /// <summary>
    /// Counts from 1 and stays on a line while its frames are played, so a fault in the middle of a
    /// wait is reported against that wait.
    /// </summary>
    private int _lineNumber;
    private string _lineText = "";
    private bool _ended;

    public ScriptRunner(IScriptable session, IReadOnlyList<string> lines, ScriptRunOptions options)
    {
        _session = session;
        _lines = lines;
        _options = options;
        // Getting the enumerator runs none of the script: no line is parsed and the session is not
        // touched before the first Step.
        _steps = Steps().GetEnumerator();
    }

    /// <summary>Why the script stopped early, or null.</summary>
    public ScriptLineException? Failure { get; private set; }

    /// <summary>0 when the script ran to its end; 2 when it stopped at a line that could not be run; 3 when the game failed while a line ran.</summary>
    public int ExitCode => Failure switch
    {
        null => ExitCodes.Ok,
        { IsGameFault: true } => ExitCodes.GameFault,
        _ => ExitCodes.Usage,
    };

    /// <summary>Runs the script's lines up to its next frame and that frame; false once the script has ended or failed.</summary>
    public bool Step()
    {
        if (_ended)
            return false;
        try
        {
            // Runs everything up to the next frame request. False means the lines have run out,
            // and the commands after the last frame have then been executed without a frame to
            // follow them.
            if (!_steps.MoveNext())
            {
                _ended = true;
                return false;
            }
            // Given again before each frame, so the stick stays held over long waits and across a
            // scene load.
            if (_heldStick is { } axes)
                _session.SetStick(axes);
            _session.Frame(FrameSeconds);
            return true;
        }
        catch (ScriptLineException failure)
        {
            Fail(failure);
        }
        catch (Exception error)
        {
            // Reflection wraps what a property getter throws in a TargetInvocationException; the
            // inner exception is unwrapped so the report names the game's own error.
            var cause = error is TargetInvocationException { InnerException: { } inner } ? inner : error;
            Fail(ScriptLineException.GameFault(_lineNumber, _lineText, cause));
        }
        return false;
    }

    /// <summary>Runs every line and returns the exit code.</summary>
    public int RunToEnd()
    {
        while (Step())
        {
        }
        return ExitCode;
    }

    private void Fail(ScriptLineException failure)
    {
        Failure = failure;
        // Keeps later calls of Step from resuming the iterator or playing another frame.
        _ended = true;
    }

    private IEnumerable<bool> Steps()
    {
        for (var i = 0; i < _lines.Count; i++)
        {
            _lineNumber = i + 1;
            _lineText = _lines[i];
            // Parsing happens only now, after the earlier lines have taken effect. StartScene
            // below is called again for nearly every line, so the session must accept repeated
            // calls on a scene that has already started.
            var line = ScriptParser.ParseLine(_lineNumber, _lineText);
            // Saved keys set before anything else are the device's state when the first scene starts;
            // any other line, and every line after a load, meets a scene that has run its start.
            if (line is not (null or PrefCommand or FramesCommand or WaitCommand))
                _session.StartScene();
            switch (line)
            {
                case null:
                    break;
                case FramesCommand frames:
                    // A count of 0 yields nothing, and the next line runs before the same frame.
                    for (var frame = 0; frame < frames.Count; frame++)
                        yield return true;
                    break;
                case WaitCommand wait:
                    var count = GameClock.FramesIn(wait.Seconds);
                    for (var frame = 0; frame < count; frame++)
                        yield return true;
                    break;
                // A press spans one frame: the key goes down, the frame is played, and the key
                // comes up at the start of the next Step, before the following line runs. Down and
                // up actions fall through to Execute and take no frame.
                case KeyCommand { Action: KeyAction.Press } key:
                    Key(key.KeyName, down: true);
                    yield return true;
                    Key(key.KeyName, down: false);
                    break;
                case var command:
                    Execute(command);
                    break;
            }
        }
    }

    private void Execute(ScriptCommand command)
    {
        switch (command)
        {
            case InvokeCommand invoke:
                Invoke(invoke);
                break;
            case PressCommand press:
                Press(press.ControlName);
                break;
            case StickCommand stick:
                // Kept for the coming frames and also given at once, so lines before the next
                // frame already meet the new axes.
                _heldStick = new Vector2(stick.X, stick.Y);
                _session.SetStick(_heldStick.Value);
                break;
            case KeyCommand key:
                Key(key.KeyName, key.Action == KeyAction.Down);
                break;
            case TypeCommand type:
                // Checked here so that typing without a focused input is reported as the script's
                // mistake.
                if (Views().Focused is null)
                    throw Error("no text input has the focus; press one first");
                _session.Type(type.Text);
                break;
            case FocusCommand focus:
                _session.SetFocus(focus.HasFocus);
                break;
            case LoadCommand load:
                _session.LoadScene(load.BuildIndex);
                // Steps does not start the scene for pref, frames or wait lines, so the loaded
                // scene is started here; otherwise a pref right after a load would come before its
                // start.
                _session.StartScene();
                break;
            case VarCommand variable:
                RequireHeadless("var");
                if (!_session.SetWorldVariable(variable.Name, variable.Value.Text))
                    throw Error($"there is no world variable '{variable.Name}'");
                break;
            case PrefCommand pref:
                RequireHeadless("pref");
                var store = pref.Store == PrefStore.Plain ? "plain" : "obscured";
                if (!_session.SetPreference(store, pref.Key, pref.Value.Text))
                    throw Error($"the {store} store refused '{pref.Key}'");
                break;
            case DumpCommand dump:
                Dump(dump.FilePath);
                break;
            case ScreenshotCommand screenshot:
                Screenshot(screenshot.FilePath);
                break;
            default:
                // Reached by a command type that neither Steps nor this switch handles, such as a
                // newly added one.
                throw Error($"{command.GetType().Name} cannot run here");
        }
    }

    private void Key(string keyName, bool down)
    {
        _session.SetKey(keyName, down);
        // Backspace also edits text, so going down sends a separate deletion. It happens once per
        // down or press, however many frames the key is held, and not on release.
        if (down && keyName == KeyNames.Backspace)
            _session.Backspace();
    }

    private void Invoke(InvokeCommand invoke)
    {
        // Errors up to the Binding check are the script's (exit code 2). Whatever the session's
        // Invoke throws afterwards passes through to Step and counts as a game fault (exit code
        // 3).
        var target = FindComponent(invoke.ClassName) ?? throw Error($"the scene has no component {invoke.ClassName}");
        try
        {
            // Resolved first, so a misspelt operation is the line's fault, not the game's.
            _ = new Binding(target, invoke.MethodName, invoke.Argument?.Value);
        }
        catch (ArgumentException error)
        {
            throw Error(error.Message);
        }
        catch (Exception error) when (error is InvalidCastException or FormatException or OverflowException)
        {
            throw Error($"{invoke.ClassName}.{invoke.MethodName} cannot take {invoke.Argument?.Text}: {error.Message}");
        }
        _session.Invoke(target, invoke.MethodName, invoke.Argument);
    }

    private void Press(string name)
    {
        // Called just for its check: a scene without views stops the line before any object is
        // looked up.
        _ = Views();
        var target = FindControlObject(name);
        if (target.GetComponent<Button>() is null && target.GetComponent<Toggle>() is null && target.GetComponent<TextInputField>() is null)
            throw Error($"{name} is not a button, toggle or text input");
        // An object that does not respond gives a warning and the script goes on, unlike a missing
        // object or one of the wrong kind, which ends it.
        if (!_session.Press(target))
            _options.Warnings.WriteLine(PrintableText.Of($"line {_lineNumber}: {_lineText.Trim()}: {name} did not respond (hidden or not interactable)"));
    }

    /// <summary>The object of that name (the first active one, else any), or the object a component's field refers to.</summary>
    private GameObject FindControlObject(string name)
    {
        var scene = Scene();
        GameObject? inactive = null;
        foreach (var candidate in scene.Objects)
        {
            if (candidate.Name != name)
                continue;
            if (candidate.ActiveInHierarchy)
                return candidate;
            inactive ??= candidate;
        }
        if (inactive is not null)
            return inactive;
        // Reached only when no object bears the whole name, so an object whose name holds a dot
        // wins over a field. The split is at the first dot: Menu.startButton reads startButton
        // from the component Menu.
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == name.Length - 1)
            throw Error($"there is no object {name}");
        var className = name[..dot];
        var memberName = name[(dot + 1)..];
        var component = FindComponent(className) ?? throw Error($"there is no object {name} and no component {className}");
        return MemberValue(component, memberName) switch
        {
            GameObject gameObject => gameObject,
            IUIElement element => element.gameObject,
            null => throw Error($"{name} is not set"),
            var other => throw Error($"{name} holds a {other.GetType().Name}, not an object or a control"),
        };
    }

    private object? MemberValue(Behaviour component, string memberName)
    {
        // DeclaredOnly with the walk up the base types finds private fields of base classes, which
        // reflection on the derived type alone would not return. The most derived declaration
        // wins, and in one type a field comes before a property.
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = component.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField(memberName, Members) is { } field)
                return field.GetValue(component);
            // Properties without a getter and indexers are passed over, as they cannot be read by
            // name alone.
            if (type.GetProperty(memberName, Members) is { GetMethod: not null } property && property.GetIndexParameters().Length == 0)
                return property.GetValue(component);
        }
        throw Error($"{component.GetType().Name} has no field {memberName}");
    }

    /// <summary>The first active and enabled component of that class name, else the first of any.</summary>
    private Behaviour? FindComponent(string className)
    {
        Behaviour? idle = null;
        foreach (var gameObject in Scene().Objects)
        {
            foreach (var component in gameObject.Components)
            {
                // Compares the exact, case-sensitive type name without its namespace; a base
                // class's name does not find a derived component.
                if (component.GetType().Name != className)
                    continue;
                if (component.IsActiveAndEnabled)
                    return component;
                idle ??= component;
            }
        }
        return idle;
    }

    private void Dump(string? path)
    {
        var line = _options.Dumps.Write(_session.CaptureState(), _session.CurrentScene);
        if (path is null)
        {
            _options.Output.WriteLine(line);
            _options.Output.Flush();
            return;
        }
        // The refusal is the reason as text, or null when the path may be written. It is checked
        // before any folder is created.
        if (HostFiles.WriteRefusal(path, _options.DataFolder, HostFiles.Dumps) is { } refusal)
            throw Error(refusal);
        try
        {
            // The full path gives a bare file name such as out.txt its folder, the current
            // directory.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Appends, so several dumps to one path follow one another, and a file left by an
            // earlier run is continued, not replaced.
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Error($"cannot write {path}: {error.Message}");
        }
    }

    private void Screenshot(string path)
    {
        if (_options.Headless || _options.Screenshots is null)
            throw Error("screenshot needs the window; run without --headless");
        try
        {
            _options.Screenshots.SaveScreenshot(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Error($"cannot save {path}: {error.Message}");
        }
    }

    private void RequireHeadless(string command)
    {
        if (!_options.Headless)
            throw Error($"{command} is a test affordance of headless mode only (--headless)");
    }

    /// <summary>
    /// Reads the session afresh on each call, because a load line can change the current scene.
    /// </summary>
    private Scene Scene() => _session.CurrentScene ?? throw Error("there is no scene");

    private ViewSystem Views() => _session.Views ?? throw Error("the scene has no views");

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in throw expressions. It
    /// carries no inner exception, which is what marks the failure as the script's.
    /// </summary>
    private ScriptLineException Error(string reason) => new(_lineNumber, _lineText, reason);
}
