namespace Hello.CommonCore;

/// <summary>Line heights of the sample's text, in pixels.</summary>
public static class TextSizes
{
    public static float Title => 64;
    public static float Body => 24;
    public static float Small => 20;
}
