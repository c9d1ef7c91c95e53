namespace Kesp.Halvo;

/// <summary>The attributes of a page element. The numbers travel on the wire, as one byte.</summary>
public enum FlareOrbAttr
{
    error = -1,
    charset = 1,
    lang = 2,
    type = 3,
    id = 4,
    xclass = 5,
    src = 6,
    href = 7,
    data = 8,
    controls = 9,
    loop = 10,
    autoplay = 11,
    draggable = 12,
    data_drop = 13,
    orientation_lock = 14,
    name = 15,
    value = 16,
    rel = 17,
    data_lang = 18,
    data_pal = 19,
    data_pen = 20,
    data_capture = 21,
    data_rollmap = 22,
    data_pseudo = 23,
    data_rollmap_def = 24,
    pixel_accurate_click = 25,
    led_color = 26,
    att_max = 27,
}
