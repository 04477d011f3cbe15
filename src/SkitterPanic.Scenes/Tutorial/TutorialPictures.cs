using System.Globalization;
using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Tutorial;

/// <summary>
/// Shows the picture that the tutorial's state machine selects: its "next" parameter, the number
/// of pages read, picks the welcome picture (0) or a page's picture, and the page line follows it.
/// </summary>
public sealed class TutorialPictures : Behaviour
{
    private readonly GameObject[] _pictures;
    private readonly string[] _pageLines;
    private readonly TextLabel? _pageLine;
    private IAnimatorStateMachine? _animator;
    private int _shown = -1;

    /// <param name="pictures">The welcome picture, then one per page, in page order.</param>
    /// <param name="pageLine">Where "Page N of M" is shown; empty on the welcome.</param>
    public TutorialPictures(IReadOnlyList<GameObject> pictures, TextLabel? pageLine)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        _pictures = [.. pictures];
        _pageLine = pageLine;
        var pages = _pictures.Length - 1;
        _pageLines = new string[_pictures.Length];
        _pageLines[0] = "";
        for (var page = 1; page <= pages; page++)
            _pageLines[page] = string.Create(CultureInfo.InvariantCulture, $"Page {page} of {pages}");
    }

    /// <summary>The picture on screen, by the value of "next" it stands for.</summary>
    public int Shown => _shown;

    protected override void Start()
    {
        _animator = gameObject.GetComponent<IAnimatorStateMachine>();
        Show(0);
    }

    protected override void Update()
    {
        var next = _animator?.GetInteger(MyGameTutorial.NextParameter) ?? 0;
        if (next != _shown)
            Show(next);
    }

    /// <summary>Makes the pictures of a scene from the content, hidden until selected.</summary>
    public static GameObject[] Build(Scene scene, TutorialContent content, Vector3 centre)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var names = new List<string> { content.WelcomePicture };
        names.AddRange(content.Pages.Take(MyGameTutorial.PageCount).Select(page => page.Picture));
        var pictures = new GameObject[names.Count];
        for (var i = 0; i < names.Count; i++)
            pictures[i] = Picture(scene, $"picture {i} ({names[i]})", content.Pictures[names[i]], centre);
        return pictures;
    }

    private void Show(int next)
    {
        var index = Math.Clamp(next, 0, _pictures.Length - 1);
        for (var i = 0; i < _pictures.Length; i++)
            _pictures[i].SetActive(i == index);
        if (_pageLine is not null)
            _pageLine.Text = _pageLines[index];
        _shown = next;
    }

    private static GameObject Picture(Scene scene, string name, IReadOnlyList<PicturePart> parts, Vector3 centre)
    {
        var picture = scene.CreateObject(name);
        foreach (var part in parts)
        {
            var shape = scene.CreateObject(part.Name, "", picture);
            shape.Position = centre + new Vector3(part.At, 0f);
            shape.AddComponent(new ShapeRenderer { Shape = part.Shape, Size = part.Size, Color = part.Color, SortingOrder = part.Order, Look = ArenaLooks.OfPicturePart(part.Name) });
            if (part.Clip is { } clip)
                shape.AddComponent(new SpriteAnimator()).Play(new AnimationClip(clip));
            if (part.Move is { } move)
                shape.AddComponent(new PictureMotion { Move = move, Amount = part.Amount, Period = part.Period, Phase = part.Phase, Steps = part.Steps });
        }
        picture.SetActive(false);
        return picture;
    }
}
