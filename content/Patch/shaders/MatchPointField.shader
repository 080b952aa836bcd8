{
 "name": "Match/MatchPointField",
 "properties": {},
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform sampler2D _Texture;\nvoid main()\n{\n    vec4 field = texture(_Texture, fragTexCoord);\n    finalColor = vec4(field.rgb * colDiffuse.rgb, field.a * colDiffuse.a);\n}\n"
}
