namespace Game.UI;

/// <summary>
/// A message strip: shown at full opacity, then faded out over 100 × hideDelay frames (a rate in
/// frames, not seconds). A second message while one fades adds its fade to the running one.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>The most recently created toast.</summary>
    public static Toast? current { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<Toast?> Single = new();

    // Float steps of 1/(100 h) summed from 1 land a hair off 0; this is far below one step.
    private const float AlphaEpsilon = 1e-5f;

    private Text? toast_Text;
    private CanvasGroup? _canvasGroup;
    private float alphachange = 0.1f;

    protected override void OnCreate()
    {
        current = this;
        _canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        toast_Text = GetComponentInChildren<Text>(includeInactive: true);
        if (_canvasGroup == null) Logger.LogWarning($"Toast '{Name}' has no canvas group to fade.");
        else _canvasGroup.Alpha = 0f;
    }

    /// <summary>Shows <paramref name="message"/> at once and fades it out over 100 × <paramref name="hideDelay"/> frames.</summary>
    public void Show(string message, float hideDelay)
    {
        if (toast_Text.Exists()) toast_Text.Content = message;
        if (_canvasGroup.Exists()) _canvasGroup.Alpha = 1f;
        alphachange = 1f / hideDelay;
        StartRoutine(HideToastGradually());
    }

    public IEnumerator<Wait> HideToastGradually()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!_canvasGroup.Exists()) yield break;
            var alpha = _canvasGroup.Alpha - alphachange / 100f;
            if (alpha > AlphaEpsilon)
            {
                _canvasGroup.Alpha = alpha;
                continue;
            }
            _canvasGroup.Alpha = 0f;
            yield break;
        }
    }
}
