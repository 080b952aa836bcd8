{
 "name": "Player/PlayerKit",
 "properties": {
  "_Number_color": 1.0,
  "_Number1_ST": [
   4,
   4,
   -0.4,
   -2.5
  ],
  "_Number2_ST": [
   4,
   4,
   6,
   -2.5
  ]
 },
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform sampler2D _Diffuse;\nuniform sampler2D _Number1;\nuniform sampler2D _Number2;\nuniform vec4 _Number1_ST;\nuniform vec4 _Number2_ST;\nuniform float _Number_color;\n// A digit is drawn only where its moved coordinates fall inside its tile, so an offset far\n// outside 0..1 keeps it off the shirt. The tiles run against the shirt's u, so the first digit\n// (the tens) stands left of the second, and each tile is read mirrored back to upright.\nfloat digit(sampler2D tex, vec4 st, vec2 uv)\n{\n    vec2 d = vec2(1.0 - uv.x, uv.y) * st.xy + st.zw;\n    if (d.x < 0.0 || d.x > 1.0 || d.y < 0.0 || d.y > 1.0) return 0.0;\n    return texture(tex, vec2(1.0 - d.x, d.y)).a;\n}\nvoid main()\n{\n    vec4 kit = texture(_Diffuse, fragTexCoord);\n    float n = max(digit(_Number1, _Number1_ST, fragTexCoord), digit(_Number2, _Number2_ST, fragTexCoord));\n    vec3 numberColor = _Number_color > 0.5 ? vec3(1.0) : vec3(0.06);\n    finalColor = vec4(mix(kit.rgb, numberColor, n) * colDiffuse.rgb * lambert(), 1.0);\n}\n"
}
