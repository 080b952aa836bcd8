{
 "name": "Effect/Shaders/UI-HeadFrame",
 "properties": {
  "_mainColor": [
   1,
   1,
   1,
   1
  ],
  "_BgTex_ST": [
   1,
   1,
   0,
   0
  ],
  "_FgTex_ST": [
   1,
   1,
   0,
   0
  ]
 },
 "passes": [
  {
   "name": "HeadFrame",
   "fragment": [
    "#version 330",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D texture0;",
    "uniform sampler2D _BgTex;",
    "uniform vec4 _BgTex_ST;",
    "uniform sampler2D _FgTex;",
    "uniform vec4 _FgTex_ST;",
    "uniform vec4 _mainColor;",
    "out vec4 finalColor;",
    "",
    "vec4 over(vec4 top, vec4 under)",
    "{",
    "    float a = top.a + under.a * (1.0 - top.a);",
    "    if (a <= 0.0) return vec4(0.0);",
    "    return vec4((top.rgb * top.a + under.rgb * under.a * (1.0 - top.a)) / a, a);",
    "}",
    "",
    "// The quality's background behind the head, its frame in front; with _mainColor transparent",
    "// only the frame shows. No frame texture: nothing of it is drawn.",
    "void main()",
    "{",
    "    vec4 bg = texture(_BgTex, fragTexCoord * _BgTex_ST.xy + _BgTex_ST.zw);",
    "    vec4 head = texture(texture0, fragTexCoord) * _mainColor;",
    "    vec4 fg = texture(_FgTex, fragTexCoord * _FgTex_ST.xy + _FgTex_ST.zw);",
    "    vec4 c = over(fg, over(head, bg));",
    "    finalColor = vec4(c.rgb * fragColor.rgb, c.a * fragColor.a);",
    "}"
   ]
  }
 ]
}
