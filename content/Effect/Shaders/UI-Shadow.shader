{
 "name": "Effect/Shaders/UI-Shadow",
 "properties": {
  "_OffsetX": 0,
  "_OffsetY": 0,
  "_ShadowColor": [
   0,
   0,
   0,
   1
  ],
  "_UseGraphicAlpha": 1
 },
 "passes": [
  {
   "name": "Shadow",
   "fragment": [
    "#version 330",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "in vec4 fragTexCoord1;",
    "in vec4 fragTexCoord2;",
    "in vec4 fragTexCoord3;",
    "uniform float _OffsetX;",
    "uniform float _OffsetY;",
    "uniform vec4 _ShadowColor;",
    "uniform sampler2D texture0;",
    "uniform vec4 texTiling;",
    "uniform float _UseGraphicAlpha;",
    "out vec4 finalColor;",
    "",
    "// The quad's own rectangle of the texture (uv1 and uv2, tiled as uv0 is): nothing outside it is",
    "// sampled, so the enlarged margin shows only the effect.",
    "vec2 lo;",
    "vec2 hi;",
    "vec4 glyph(vec2 uv)",
    "{",
    "    vec2 s = step(lo, uv) * step(uv, hi);",
    "    return texture(texture0, uv) * (s.x * s.y);",
    "}",
    "",
    "// The graphic over its effect colour.",
    "vec4 over(vec4 top, vec3 rgb, float a)",
    "{",
    "    float outA = top.a + a * (1.0 - top.a);",
    "    if (outA <= 0.0) return vec4(0.0);",
    "    return vec4((top.rgb * top.a + rgb * a * (1.0 - top.a)) / outA, outA);",
    "}",
    "",
    "void main()",
    "{",
    "    vec2 a = fragTexCoord1.xy * texTiling.xy + texTiling.zw;",
    "    vec2 b = fragTexCoord2.xy * texTiling.xy + texTiling.zw;",
    "    lo = min(a, b);",
    "    hi = max(a, b);",
    "    vec4 body = glyph(fragTexCoord) * fragColor;",
    "    float graphicAlpha = _UseGraphicAlpha > 0.5 ? fragColor.a : 1.0;",
    "    // The offset is in texture coordinates with y up, as on the screen; texture rows run down.",
    "    vec2 offset = vec2(_OffsetX, -_OffsetY);",
    "    // A sprite stored turned in its atlas (uv3.x 1) has its axes swapped there.",
    "    if (fragTexCoord3.x > 0.5) offset = vec2(-offset.y, offset.x);",
    "    offset *= texTiling.xy;",
    "    float fall = glyph(fragTexCoord - offset).a;",
    "    finalColor = over(body, _ShadowColor.rgb, _ShadowColor.a * fall * graphicAlpha);",
    "}"
   ]
  }
 ]
}
