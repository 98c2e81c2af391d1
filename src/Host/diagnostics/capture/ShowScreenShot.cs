using System.Collections;
using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Shows a shot of the screen in the raw image on its object, as the frozen background behind a window,
/// optionally blurred: the shot is scaled down by 2^<see cref="DownSampleNum"/> with the blur shader's pass 0,
/// then blurred <see cref="BlurIterations"/> times with pass 1 (one direction) and pass 2 (the other), each
/// round in fresh temporary targets. The shader asset is named by the configuration key "BlurShader"; when it
/// cannot be had the sharp shot stays and a warning says why.
/// </summary>
public sealed class ShowScreenShot : Behaviour
{
    /// <summary>The configuration key naming the blur shader asset.</summary>
    public const string BlurShaderKey = "BlurShader";

    /// <summary>The name of the background object <see cref="isAutoBg"/> makes.</summary>
    public const string AutoBgName = "ScreenShotAutoBg";

    /// <summary>The material value the blur passes read their spread from.</summary>
    public const string DownSampleValue = "_DownSampleValue";

    public RawImage? rawImg;
    public RenderTexture? sourceRt;
    public Color defCol = Color.white;
    public bool isBlur;
    public Shader? shader;
    public Material? material;
    public RenderTexture? renderBuffer;
    public bool fitSafeArea;
    public bool isAutoBg;
    public bool UpdateShotOnEnable;
    public RawImage? bgImg;
    public string? cullTag;
    public int cullLayer;
    public int DownSampleNum = 1;
    public float BlurSpreadSize = 2.0f;
    public int BlurIterations = 2;

    private readonly WaitForEndOfFrame _endOfFrame = new();
    private bool _shaderAsked;
    private bool _warnedNoShader;

    /// <summary>Give back the previous shot, hide the image and take a new shot.</summary>
    public void Shot()
    {
        ReleaseShots();
        if (rawImg != null)
        {
            rawImg.Enabled = false;
        }
        sourceRt = ScreenShotMgr.Instance.CameraShot(cullTag, cullLayer);
    }

    /// <summary>Show the shot (tinted with <see cref="defCol"/>, fitted), the black background with <see cref="isAutoBg"/>, then start the blur.</summary>
    public void Show()
    {
        PrepareElements();
        if (rawImg != null && sourceRt != null)
        {
            rawImg.texture = sourceRt;
            rawImg.color = defCol;
            Fit();
            rawImg.Enabled = true;
            if (isAutoBg && bgImg != null)
            {
                bgImg.color = Color.black;
                bgImg.Enabled = true;
            }
        }
        StopAllRoutines();
        StartRoutine(StartBlur());
    }

    /// <summary>The blur routine: at the end of the frame, load the shader when needed, then blur once.</summary>
    public IEnumerator StartBlur()
    {
        yield return _endOfFrame;
        if (rawImg == null || sourceRt == null || !isBlur)
        {
            yield break;
        }
        if (shader == null && !_shaderAsked)
        {
            _shaderAsked = true;
            var name = ZutConfig.HasInstance ? ZutConfig.Instance.GetS(BlurShaderKey) : "";
            if (string.IsNullOrEmpty(name))
            {
                WarnNoShader("the configuration has no \"" + BlurShaderKey + "\"");
                yield break;
            }
            var arrived = false;
            if (ResourceManager.HasInstance)
            {
                ResourceManager.Instance.LoadAsync<Shader>(name, s =>
                {
                    shader = s;
                    arrived = true;
                });
                while (!arrived)
                {
                    yield return null;
                }
            }
            else
            {
                shader = Shader.Find(name);
            }
            if (shader == null)
            {
                WarnNoShader("the asset \"" + name + "\" could not be loaded");
                yield break;
            }
        }
        if (shader != null && material == null)
        {
            if (shader.passCount < 3)
            {
                WarnNoShader($"\"{shader.Name}\" has {shader.passCount} passes, and the blur needs 3 (downsample, one direction, the other)");
                yield break;
            }
            material = new Material(shader) { Name = "ScreenShotBlur" };
        }
        if (material != null)
        {
            Blur();
        }
    }

    /// <summary>One blur of the current shot into <see cref="renderBuffer"/>, which the image then shows.</summary>
    public void Blur()
    {
        if (sourceRt == null || material == null || rawImg == null)
        {
            return;
        }
        var s = 1f / (1 << DownSampleNum);
        var w = Math.Max(1, sourceRt.width >> DownSampleNum);
        var h = Math.Max(1, sourceRt.height >> DownSampleNum);
        material.SetFloat(DownSampleValue, s * BlurSpreadSize);
        RenderTexture.ReleaseTemporary(renderBuffer);
        var buffer = RenderTexture.GetTemporary(w, h, sourceRt.depth, sourceRt.format);
        buffer.filterMode = FilterMode.Bilinear;
        Graphics.Blit(sourceRt, buffer, material, 0);
        for (var i = 0; i < BlurIterations; i++)
        {
            material.SetFloat(DownSampleValue, s * BlurSpreadSize + i);
            var next = RenderTexture.GetTemporary(w, h, 0, sourceRt.format);
            next.filterMode = FilterMode.Bilinear;
            Graphics.Blit(buffer, next, material, 1);
            RenderTexture.ReleaseTemporary(buffer);
            buffer = next;
            next = RenderTexture.GetTemporary(w, h, 0, sourceRt.format);
            next.filterMode = FilterMode.Bilinear;
            Graphics.Blit(buffer, next, material, 2);
            RenderTexture.ReleaseTemporary(buffer);
            buffer = next;
        }
        renderBuffer = buffer;
        rawImg.texture = renderBuffer;
    }

    protected override void OnEnable()
    {
        if (UpdateShotOnEnable || sourceRt == null)
        {
            Shot();
        }
        Show();
    }

    protected override void OnTransformParentChanged() => Fit();

    protected override void OnDestroy() => ReleaseShots();

    private void ReleaseShots()
    {
        RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        if (sourceRt != null)
        {
            ScreenShotMgr.Instance.ReleaseShot(sourceRt);
        }
        sourceRt = null;
    }

    private void PrepareElements()
    {
        if (rawImg == null)
        {
            rawImg = GetComponent<RawImage>();
            if (rawImg != null)
            {
                rawImg.Enabled = false;
            }
        }
        if (isAutoBg && bgImg == null)
        {
            var bg = new SceneObject(AutoBgName, typeof(RectTransform));
            bg.Transform.SetParent(Transform.parent, false);
            bg.Transform.SetAsFirstSibling();
            // The background covers what the image covers.
            if (Transform is RectTransform own && bg.Transform is RectTransform back)
            {
                back.anchorMin = own.anchorMin;
                back.anchorMax = own.anchorMax;
                back.pivot = own.pivot;
                back.anchoredPosition = own.anchoredPosition;
                back.sizeDelta = own.sizeDelta;
            }
            bgImg = bg.AddComponent<RawImage>();
            bgImg.Enabled = false;
        }
    }

    private void Fit()
    {
        if (!fitSafeArea)
        {
            return;
        }
        var scaler = GetComponentInParent<CanvasScaler>();
        if (scaler == null || Transform is not RectTransform rt || scaler.Transform is not RectTransform area)
        {
            return;
        }
        Place(rt, area);
        if (isAutoBg && bgImg != null && bgImg.Transform is RectTransform bg)
        {
            Place(bg, area);
        }
        Canvas.ForceUpdateCanvases();
    }

    private static void Place(RectTransform rt, RectTransform area)
    {
        var centre = new Vector2(0.5f, 0.5f);
        rt.anchorMin = centre;
        rt.anchorMax = centre;
        rt.sizeDelta = new Vector2(area.rect.width, area.rect.height);
        rt.position = area.position;
    }

    private void WarnNoShader(string why)
    {
        if (_warnedNoShader)
        {
            return;
        }
        _warnedNoShader = true;
        Engine.Debug.LogWarning($"[ShowScreenShot] The background stays sharp: {why}.");
    }
}
