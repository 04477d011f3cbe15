using _Project.Scripts;
using SkitterPanic.Platform;

/// <summary>
/// The tutorial scene's pages: a welcome, then one page per OK press, each with its picture chosen
/// by the state machine's "next"; the press after the last page records the tutorial as completed
/// and enters the game scene, which has been loading in the background meanwhile.
/// </summary>
public sealed class MyGameTutorial : Behaviour
{
    public const string WelcomeText = "Welcome! PRESS OK to continue.";

    /// <summary>The state machine's integer parameter: the number of pages shown.</summary>
    public const string NextParameter = "next";

    /// <summary>The pages the tutorial shows.</summary>
    public const int PageCount = 7;

    private const int GameSceneIndex = 2;

    /// <summary>Where a held background load stands once the game scene is built.</summary>
    private const float LoadedProgress = 0.9f;

    /// <summary>The tutorial's pages.</summary>
    public DB_Tutorial? myDBTutorial;

    /// <summary>The instruction text on screen.</summary>
    public ITextLabel? playerInstructions;

    /// <summary>The pages shown so far, 0 to 7.</summary>
    private int tutorialIndex;

    /// <summary>True once the last page is shown.</summary>
    private bool tutorialEnds;

    /// <summary>The state machine of this object, which shows each page's picture.</summary>
    private IAnimatorStateMachine? myAnimator;

    /// <summary>The held load of the game scene.</summary>
    private ISceneLoad? asyncOperation;

    /// <summary>True once the player skipped: the game comes as soon as its load is done.</summary>
    private bool leaving;

    protected internal override void Start()
    {
        asyncOperation = Services.Scenes.LoadSceneAsync(GameSceneIndex);
        asyncOperation.AllowSceneActivation = false;
        myAnimator = gameObject.GetComponent<IAnimatorStateMachine>();
        tutorialEnds = false;
        tutorialIndex = 0;
        if (playerInstructions is not null)
            playerInstructions.Text = WelcomeText;
    }

    /// <summary>The OK button: the next page, or once all are read, the game.</summary>
    public void TutorialOKButton()
    {
        if (!tutorialEnds)
        {
            var pages = myDBTutorial?.contentText;
            if (playerInstructions is not null && pages is not null && tutorialIndex < pages.Length)
                playerInstructions.Text = pages[tutorialIndex];
            tutorialIndex++;
            myAnimator?.SetInteger(NextParameter, tutorialIndex);
            if (tutorialIndex == PageCount)
                tutorialEnds = true;
            return;
        }
        Services.PlainPrefs.SetInt(PlainPrefKeys.TUTORIAL, 1);
        if (asyncOperation is { Progress: >= LoadedProgress })
            asyncOperation.AllowSceneActivation = true;
    }

    /// <summary>The Skip control and Escape: the tutorial counts as read, and the game comes as soon as it is loaded.</summary>
    public void SkipTutorial()
    {
        tutorialEnds = true;
        Services.PlainPrefs.SetInt(PlainPrefKeys.TUTORIAL, 1);
        leaving = true;
        Update();
    }

    protected internal override void Update()
    {
        if (leaving && asyncOperation is { Progress: >= LoadedProgress })
            asyncOperation.AllowSceneActivation = true;
    }
}
