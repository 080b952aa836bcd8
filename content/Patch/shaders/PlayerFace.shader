{
 "name": "Player/PlayerFace",
 "properties": {
  "_IsHairless": 0.0,
  "_HairColor": [
   0.07,
   0.03,
   0.01,
   1
  ]
 },
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform sampler2D _Diffuse;\nuniform sampler2D _Fair;\nuniform sampler2D _Beard;\nuniform float _IsHairless;\nuniform vec4 _HairColor;\n// An unset texture property is drawn as plain white: that counts as no overlay.\nfloat overlay(vec4 t) { return t.r + t.g + t.b > 2.99 ? 0.0 : t.a; }\nvoid main()\n{\n    vec4 face = texture(_Diffuse, fragTexCoord);\n    vec4 stubble = texture(_Fair, fragTexCoord);\n    vec4 beard = texture(_Beard, fragTexCoord);\n    vec3 rgb = mix(face.rgb, stubble.rgb, overlay(stubble) * 0.6);\n    rgb = mix(rgb, _HairColor.rgb, overlay(beard) * (1.0 - 0.5 * _IsHairless));\n    // The scalp band at the top of the face (v runs down the face) darkens towards the hair colour unless hairless.\n    float scalp = (1.0 - smoothstep(0.05, 0.18, fragTexCoord.y)) * (1.0 - _IsHairless);\n    finalColor = vec4(mix(rgb, _HairColor.rgb, scalp) * lambert(), 1.0);\n}\n"
}
