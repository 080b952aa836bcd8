{
 "name": "Player/PlayerSkin",
 "properties": {},
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform sampler2D _Diffuse;\nuniform sampler2D _Fair;\n// An unset texture property is drawn as plain white: that counts as no overlay.\nfloat overlay(vec4 t) { return t.r + t.g + t.b > 2.99 ? 0.0 : t.a; }\nvoid main()\n{\n    vec4 skin = texture(_Diffuse, fragTexCoord);\n    vec4 hair = texture(_Fair, fragTexCoord);\n    finalColor = vec4(mix(skin.rgb, hair.rgb, overlay(hair)) * colDiffuse.rgb * lambert(), 1.0);\n}\n"
}
