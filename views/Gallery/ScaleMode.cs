namespace Kelm.Interface;

/// <summary>How a picture is laid out in its control; the "_TO_FIT" modes blend towards <see cref="ASPECT_FIT"/> by a progress.</summary>
public enum ScaleMode
{
    SCALE_FILL = 0,
    ASPECT_FILL = 1,
    ASPECT_FIT = 2,
    ASPECT_FILL_TO_FIT = 3,
    ASPECT_FILL_TO_FIT_CALINFO = 4,
    ASPECT_FILLPIXELPERF = 5,
    ASPECT_FILLPIXELPERF_TO_FIT = 6,
    ASPECT_FILLPIXELPERF_TO_FIT_CALINFO = 7,
}
