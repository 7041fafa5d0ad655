using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The game's button: clicks on release only if the finger stayed on it, after the optional press
/// animation has ended; listeners run before the sound. Enter or the gamepad's south button on the focused
/// button press and release it in one go.
/// </summary>
public class UiButton : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerUpHandler, ISubmitHandler
{
    public static event Action<UiButton>? _onButtonClicked;

    public CallbackList _onClick = new();
    public Sound_UI _soundUI;
    public bool _bAnimation;
    public Animator? _animator;

    /// <summary>How the keyboard and the gamepad reach the button (set in the template).</summary>
    public NavigationMode _navigation;

    public NavigationMode Navigation => _navigation;

    /// <summary>A button that sounds like closing is a cancel button: the focus does not land on it first.</summary>
    public bool IsCancel => _soundUI == Sound_UI.Close;

    public virtual void OnSubmit(PointerEventData eventData)
    {
        OnPointerDown(eventData);
        OnPointerUp(eventData);
    }

    protected bool bUp;
    protected bool bEndAni;
    protected bool bIn;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        bUp = false;
        bIn = true;
        StartAnimation();
    }

    public virtual void OnPointerExit(PointerEventData eventData) => bIn = false;

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (bIn)
        {
            bUp = true;
            Sumbit();
        }
    }

    public Animator animator
    {
        get
        {
            if (_animator == null)
            {
                _animator = GetComponent<Animator>();
            }
            return _animator!;
        }
    }

    public virtual void StartAnimation()
    {
        if (_bAnimation)
        {
            bEndAni = false;
            animator.Play("Click");
        }
        else
        {
            bEndAni = true;
        }
    }

    /// <summary>
    /// Bound to the end of the "Click" animation: the press feedback is over, so a release that
    /// already happened on the button now clicks.
    /// </summary>
    public void End_ClickAnimation()
    {
        bEndAni = true;
        Sumbit();
    }

    public virtual void Sumbit()
    {
        if (!bUp || !bEndAni)
        {
            return;
        }
        _onButtonClicked?.Invoke(this);
        _onClick.Invoke();
        Play_Sound(_soundUI);
    }

    public static void Play_Sound(Sound_UI type)
    {
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound == null)
        {
            return;
        }
        switch (type)
        {
            case Sound_UI.Click: sound.Play_Sound("1_Okay", 1f); break;
            case Sound_UI.Close: sound.Play_Sound("2_No", 1f); break;
            case Sound_UI.Switch: sound.Play_Sound("OptionSwitch", 1f); break;
        }
    }

    /// <summary>Makes <paramref name="action"/> the click listener set by code.</summary>
    public void SetEvent(Action action)
    {
        _onClick.RemoveRuntimeListeners();
        _onClick.AddListener(action);
    }
}
