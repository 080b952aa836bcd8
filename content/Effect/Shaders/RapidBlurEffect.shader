{
 "name": "RapidBlurEffect",
 "properties": {
  "_DownSampleValue": 1.0
 },
 "passes": [
  {
   "name": "DownSample",
   "blend": "Off",
   "fragment": [
    "#version 330",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D texture0;",
    "uniform vec4 _MainTex_TexelSize;",
    "uniform float _DownSampleValue;",
    "out vec4 finalColor;",
    "// four bilinear taps a texel off each diagonal: the 4 x 4 texels a quarter-size pixel covers",
    "void main()",
    "{",
    "    vec2 t = _MainTex_TexelSize.xy;",
    "    vec4 c = texture(texture0, fragTexCoord + vec2(-t.x, -t.y));",
    "    c += texture(texture0, fragTexCoord + vec2(t.x, -t.y));",
    "    c += texture(texture0, fragTexCoord + vec2(-t.x, t.y));",
    "    c += texture(texture0, fragTexCoord + vec2(t.x, t.y));",
    "    finalColor = vec4((c * 0.25).rgb, 1.0);",
    "}"
   ]
  },
  {
   "name": "BlurX",
   "blend": "Off",
   "fragment": [
    "#version 330",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D texture0;",
    "uniform vec4 _MainTex_TexelSize;",
    "uniform float _DownSampleValue;",
    "out vec4 finalColor;",
    "const float weights[7] = float[7](0.0205, 0.0855, 0.232, 0.324, 0.232, 0.0855, 0.0205);",
    "// seven taps across, spread by _DownSampleValue texels",
    "void main()",
    "{",
    "    vec2 step = vec2(_MainTex_TexelSize.x, 0.0) * _DownSampleValue;",
    "    vec3 c = vec3(0.0);",
    "    for (int i = 0; i < 7; i++)",
    "        c += texture(texture0, fragTexCoord + step * float(i - 3)).rgb * weights[i];",
    "    finalColor = vec4(c, 1.0);",
    "}"
   ]
  },
  {
   "name": "BlurY",
   "blend": "Off",
   "fragment": [
    "#version 330",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D texture0;",
    "uniform vec4 _MainTex_TexelSize;",
    "uniform float _DownSampleValue;",
    "out vec4 finalColor;",
    "const float weights[7] = float[7](0.0205, 0.0855, 0.232, 0.324, 0.232, 0.0855, 0.0205);",
    "// seven taps down, spread by _DownSampleValue texels",
    "void main()",
    "{",
    "    vec2 step = vec2(0.0, _MainTex_TexelSize.y) * _DownSampleValue;",
    "    vec3 c = vec3(0.0);",
    "    for (int i = 0; i < 7; i++)",
    "        c += texture(texture0, fragTexCoord + step * float(i - 3)).rgb * weights[i];",
    "    finalColor = vec4(c, 1.0);",
    "}"
   ]
  }
 ]
}
